using System.Collections;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// Stacks modal canvases: each one enabled goes one above the highest other modal canvas, starting at 1000.
/// A view on the same object restacks whenever it starts showing, since hidden views here stay enabled and
/// the one opened last must come out on top.
/// </summary>
public sealed class ModalWindow : Component
{
    public const int BaseSortingOrder = 1000;

    private Canvas? _canvas;
    private View? _view;

    protected override void OnCreated()
    {
        _canvas = GetComponent<Canvas>();
        _view = GetComponent<View>();
        if (_view is not null) _view.ShowStarted += Restack;
    }

    protected override void OnEnabled()
    {
        World.Tracked<ModalWindow>().Add(this);
        Restack();
    }

    protected override void OnDisabled() => World.Tracked<ModalWindow>().Remove(this);

    protected override void OnDestroyed()
    {
        if (_view is not null) _view.ShowStarted -= Restack;
    }

    /// <summary>The canvas's sorting order.</summary>
    public int GetSortingOrder() => _canvas?.SortingOrder ?? 0;

    /// <summary>Three frames from now, turns on the canvas's own sorting (once the layout has settled).</summary>
    public void OverrideSorting()
    {
        if (IsActiveAndEnabled) StartRoutine(OverrideSortingLater());
    }

    private void Restack()
    {
        if (_canvas is null) return;
        int highest = int.MinValue;
        foreach (var other in World.Tracked<ModalWindow>().Items)
            if (!ReferenceEquals(other, this) && other.IsActiveAndEnabled) highest = Math.Max(highest, other.GetSortingOrder());
        _canvas.SortingOrder = highest == int.MinValue ? BaseSortingOrder : highest + 1;
        OverrideSorting();
    }

    private IEnumerator OverrideSortingLater()
    {
        for (int i = 0; i < 3; i++) yield return null;
        if (_canvas.Exists()) _canvas.OverrideSorting = true;
    }
}

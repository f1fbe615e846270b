using System.Collections;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Covers the screen while a level loads: it appears when a load is requested through the scene loader and fades
/// out shortly after the new scene is up. Lives with its holder across scene loads.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const int SortingOrder = 900;

    /// <summary>Seconds the screen stays after the scene has loaded, so the first frames settle unseen.</summary>
    public float holdSeconds = 0.35f;

    private View? _view;
    private Label? _caption;
    private string _loading = "";

    public bool IsShowing => _view is { IsVisible: true };

    protected override void OnCreated()
    {
        var canvas = UiBuilder.CanvasTemplate("LoadingScreen", SortingOrder);
        _view = canvas.AsView(ViewTransition.Fade, startVisible: false);
        var backdrop = canvas.Image(Color.FromHex("#10141bff"), "Backdrop").Stretch();
        backdrop.RaycastTarget = true;
        var stripe = canvas.Image(UiTheme.Default.Accent, "Stripe").Place(AnchorPreset.Center, new Vector2(120, 6), new Vector2(0, 40));
        stripe.CornerRadius = 3;
        _caption = canvas.Label("Loading", UiTheme.Default.FontHeading, HorizontalAlign.Center, "Caption").Place(AnchorPreset.Center, new Vector2(900, 60), new Vector2(0, -10));
        World.AddToScene(canvas.SceneObject, Transform);
        SceneLoader.LoadRequested += OnLoadRequested;
        World.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        SceneLoader.LoadRequested -= OnLoadRequested;
        World.SceneLoaded -= OnSceneLoaded;
    }

    private void OnLoadRequested(string sceneName)
    {
        _loading = sceneName;
        var title = LevelManager.Instance?.levels.FirstOrDefault(l => l.scene == sceneName)?.levelTitle;
        if (_caption is not null) _caption.Text = "Loading " + (string.IsNullOrEmpty(title) ? sceneName : title) + "…";
        _view?.SetVisibleInstantly(true);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsShowing || scene.Name != _loading) return;
        StartRoutine(HideSoon());
    }

    private IEnumerator HideSoon()
    {
        yield return Wait.RealSeconds(holdSeconds);
        _view?.Hide();
    }
}

using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Building;

/// <summary>Greys out the undo and redo buttons when there is nothing to take back or make again.</summary>
public sealed class HistoryButtons : Component
{
    public CarBuilder? carBuilder;
    public Button? undoButton;
    public Button? redoButton;

    protected override void OnUpdate()
    {
        if (carBuilder is null) return;
        if (undoButton is not null) undoButton.Interactable = carBuilder.CanUndo;
        if (redoButton is not null) redoButton.Interactable = carBuilder.CanRedo;
    }
}

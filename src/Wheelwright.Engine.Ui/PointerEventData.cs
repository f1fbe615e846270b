using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>One press of the pointer as the UI sees it, from down through drags to up.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now, in screen pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element under the pointer when the press began.</summary>
    public UiElement? PressedElement { get; internal set; }

    /// <summary>The topmost element under the pointer now.</summary>
    public UiElement? CurrentElement { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold (or a handler turned the threshold off).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>
    /// Set to false in a pointer-down handler to get drag events from the first movement (sticks, sliders);
    /// otherwise dragging starts past a small threshold and cancels the click.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Scroll wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }
}

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A component that follows a drag that began on its object or a descendant: begin once the drag starts, then
/// every movement, then end when the pointer is released. A list entry can hand a drag on to its scroll view by
/// calling the scroll view's methods.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

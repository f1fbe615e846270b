namespace Wheelwright.Engine.Ui;

/// <summary>A component told about the scroll wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

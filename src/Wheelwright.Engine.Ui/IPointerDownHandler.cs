namespace Wheelwright.Engine.Ui;

/// <summary>A UI component told when a press begins on its object or a descendant.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

namespace Wheelwright.Engine.Ui;

/// <summary>The component that took a press, told when it ends wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

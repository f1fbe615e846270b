namespace Wheelwright.Engine.Ui;

/// <summary>A component told when a press began and ended over it without turning into a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

namespace Underglow.Engine;

/// <summary>
/// Pointer events of its object (and of everything below it) as listener lists, so scene builders can wire
/// "pointer entered this panel" to an operation without writing a behaviour for it.
/// </summary>
public sealed class EventTrigger : Behaviour
{
    public readonly UIEvent onPointerEnter, onPointerExit, onPointerDown, onPointerUp;

    public EventTrigger()
    {
        onPointerEnter = new UIEvent(this, "onPointerEnter");
        onPointerExit = new UIEvent(this, "onPointerExit");
        onPointerDown = new UIEvent(this, "onPointerDown");
        onPointerUp = new UIEvent(this, "onPointerUp");
    }

    public override void OnPointerEnter(PointerEventData e) => onPointerEnter.Invoke();
    public override void OnPointerExit(PointerEventData e) => onPointerExit.Invoke();
    public override void OnPointerDown(PointerEventData e) { if (e.button == 0) onPointerDown.Invoke(); }
    public override void OnPointerUp(PointerEventData e) { if (e.button == 0) onPointerUp.Invoke(); }
}

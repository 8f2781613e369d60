using Orin.Engine;

namespace Orin.Host;

/// <summary>Passes the drag and wheel events it gets on to another object's handlers.</summary>
public sealed class ScrollRectTransfer : ScriptComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public SceneObject? target;

    // A target that leads back here (itself, or a chain of relays) would relay forever.
    private bool relaying;

    public void OnBeginDrag(PointerEventData eventData) => Relay(eventData, EventTriggerType.BeginDrag);

    public void OnDrag(PointerEventData eventData) => Relay(eventData, EventTriggerType.Drag);

    public void OnEndDrag(PointerEventData eventData) => Relay(eventData, EventTriggerType.EndDrag);

    public void OnScroll(PointerEventData eventData) => Relay(eventData, EventTriggerType.Scroll);

    private void Relay(PointerEventData eventData, EventTriggerType kind)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (relaying || target is null || target == null)
            return;
        relaying = true;
        try
        {
            ExecuteEvents.Execute(target, eventData, kind);
        }
        finally
        {
            relaying = false;
        }
    }
}

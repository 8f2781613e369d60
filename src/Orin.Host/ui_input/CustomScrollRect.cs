/*
 * Settles at the start of each drag whether this scroll view or the enclosing one gets the
 * gesture. OnBeginDrag stores the drag's main axis in m_BeginDragDirection, and OnDrag, OnEndDrag
 * and OnScroll read it through handsOver, so they go to the view that got the start. The stored
 * axis outlasts the drag and steers the wheel until the next one begins.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A scroll view that, inside another one, hands a drag that starts across its own
/// direction (and the wheel after it) to the outer view.</summary>
public class CustomScrollRect : ScrollRect
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public CustomScrollRect? m_Parent;
    public Direction m_Direction;
    public Direction m_BeginDragDirection;

    private bool handsOver => m_Parent is not null && m_Parent != null && m_BeginDragDirection != m_Direction;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (m_Parent is not null && m_Parent != null)
        {
            Vector2 d = eventData.delta;
            // The larger component decides and a tie counts as vertical: a delta of (5, -3) gives
            // Horizontal, (4, 4) gives Vertical.
            m_BeginDragDirection = MathF.Abs(d.x) > MathF.Abs(d.y) ? Direction.Horizontal : Direction.Vertical;
            if (m_BeginDragDirection != m_Direction)
            {
                ExecuteEvents.Execute(m_Parent.sceneObject, eventData, EventTriggerType.BeginDrag);
                return;
            }
        }
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (handsOver)
            ExecuteEvents.Execute(m_Parent!.sceneObject, eventData, EventTriggerType.Drag);
        else
            base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (handsOver)
            ExecuteEvents.Execute(m_Parent!.sceneObject, eventData, EventTriggerType.EndDrag);
        else
            base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (handsOver)
            ExecuteEvents.Execute(m_Parent!.sceneObject, eventData, EventTriggerType.Scroll);
        else
            base.OnScroll(eventData);
    }

    protected override void Awake()
    {
        // The search starts at the parent node, so this view cannot become its own m_Parent.
        if (node.parent is { } p)
            m_Parent = p.sceneObject.GetComponentInParent<CustomScrollRect>();
        // A view with horizontal scrolling on counts as horizontal even if it can also scroll
        // vertically.
        m_Direction = horizontal ? Direction.Horizontal : Direction.Vertical;
        // Until a drag decides, the wheel stays with this view.
        m_BeginDragDirection = m_Direction;
    }
}

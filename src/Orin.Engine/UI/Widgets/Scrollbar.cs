/*
 * Turns pointer presses and drags into a 0 to 1 value, and shows value and size by writing the
 * handle's anchors. A press on the track and each drag step end in DragTo, which converts the
 * screen point and assigns value. That setter and SetValueWithoutNotify share Set, which clamps,
 * redraws and, for the setter alone, reports a change. The grab offset is taken when a press or
 * drag starts, and DragTo subtracts it.
 */
namespace Orin.Engine;

/// <summary>A bar whose handle covers <see cref="size"/> of its area at position <see cref="value"/>
/// (0 to 1); dragging the handle, or pressing the track, moves it. Scroll views drive it and follow it.</summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float valueField;
    private float sizeField = 0.2f;
    private Vector2 grabOffset;

    public RectNode? handleRect;
    public Direction direction = Direction.LeftToRight;

    /// <summary>0 for a bar that moves freely; otherwise the value snaps to that many steps.</summary>
    public int numberOfSteps;

    public ScrollbarEvent onValueChanged { get; } = new();

    public float value
    {
        get
        {
            // The stored value stays unrounded and only the reading snaps: with 5 steps a stored
            // 0.3 gives Round(1.2) / 4 = 0.25. Counts of 0 and 1 skip this, and for 1 that also
            // avoids dividing by zero.
            float v = valueField;
            if (numberOfSteps > 1)
                v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, notify: true);
    }

    public float size
    {
        get => sizeField;
        set
        {
            sizeField = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    internal int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ArgumentNullException.ThrowIfNull(eventData);
        grabOffset = Vector2.zero;
        if (handleRect is null || eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        // A press on the handle only records how far from its centre it was grabbed, so the handle
        // does not jump. A press elsewhere keeps the zero offset, so DragTo centres the handle on
        // the pointer.
        Vector2 local = ScreenToLocal(handleRect, eventData.position);
        if (handleRect.rect.Contains(local))
            grabOffset = local - handleRect.rect.center;
        else
            DragTo(eventData.position);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (handleRect is null || eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        // Uses the press position, since the pointer may have moved by the time the drag begins.
        Vector2 local = ScreenToLocal(handleRect, eventData.pressPosition);
        grabOffset = handleRect.rect.Contains(local) ? local - handleRect.rect.center : Vector2.zero;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable())
            DragTo(eventData.position);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void DragTo(Vector2 screen)
    {
        if (handleRect?.parent is not RectNode area)
            return;
        Rect r = area.rect;
        Vector2 local = ScreenToLocal(area, screen) - grabOffset;
        // The handle's start can move only over the part of the area it does not cover. In an area
        // 200 long with size 0.2, travel is 160; a point 100 from the start, with no offset, gives
        // (100 - 20) / 160 = 0.5. At size 1 there is no travel, and the return below avoids the
        // division.
        float travel = r.size[axis] * (1f - sizeField);
        if (travel <= 0f)
            return;
        float handleStart = local[axis] - r.position[axis] - r.size[axis] * sizeField / 2f;
        float t = Mathf.Clamp01(handleStart / travel);
        value = reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Compares snapped readings, so moving within one step stores the new raw value but
        // reports nothing.
        float before = value;
        valueField = Mathf.Clamp01(input);
        UpdateVisuals();
        if (notify && value != before)
            onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (handleRect is null || handleRect.isDestroyed)
            return;
        // Value 0.5 with size 0.2 anchors the handle from 0.4 to 0.6 along the axis; across it the
        // handle spans the whole area.
        float v = reversed ? 1f - value : value;
        float start = v * (1f - sizeField);
        Vector2 min = Vector2.zero, max = Vector2.one;
        min[axis] = start;
        max[axis] = start + sizeField;
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }
}

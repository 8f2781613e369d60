/*
 * Maps a pointer position along the handle's area to a value in a configurable range, and draws
 * that value through the anchors of the fill and the handle. Presses and drags go through MoveTo
 * to normalizedValue, which scales the 0 to 1 position into the range and assigns value. Set is
 * the one place that stores a value: it clamps, rounds if asked, redraws, and reports only real
 * changes.
 */
namespace Orin.Engine;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or
/// dragging along the handle's area; the fill rectangle grows to the value and the handle sits at it.</summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float valueField;

    public RectNode? fillRect;
    public RectNode? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    public SliderEvent onValueChanged { get; } = new();

    public float value
    {
        get => wholeNumbers ? MathF.Round(valueField) : valueField;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // A range with equal ends has no meaningful position, so it reads as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first: it rejects a null event and updates the pressed state before
        // the value moves.
        base.OnPointerDown(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable())
            MoveTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable())
            MoveTo(eventData.position);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The range and wholeNumbers are plain fields that can change without touching the stored
        // value, so it is fitted to them again here, without telling listeners.
        Set(valueField, notify: false);
        UpdateVisuals();
    }

    private void MoveTo(Vector2 screen)
    {
        // Positions are measured in the handle's parent, or the fill's parent when the handle
        // gives none; if that is not a RectNode, the slider's own node is used.
        RectNode? area = (handleRect?.parent ?? fillRect?.parent) as RectNode ?? rectNode;
        if (area is null)
            return;
        Rect r = area.rect;
        Vector2 local = ScreenToLocal(area, screen);
        float size = r.size[axis];
        if (size <= 0f)
            return;
        float t = Mathf.Clamp01((local[axis] - r.position[axis]) / size);
        // A point a quarter of the way along gives 0.25, or 0.75 when reversed; over a range of 0
        // to 10 that sets 2.5 or 7.5.
        normalizedValue = reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Ordering the bounds lets minValue be the larger one, for a range that runs downwards.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
        // An unchanged value is still redrawn, because the range or direction may have changed,
        // but it is not reported.
        if (v == valueField)
        {
            UpdateVisuals();
            return;
        }
        valueField = v;
        UpdateVisuals();
        if (notify)
            onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        // At 0.4 the fill spans 0 to 0.4, or 0.6 to 1 when reversed. The handle's two anchors meet
        // at the fill's moving edge, 0.4 or 0.6.
        float t = normalizedValue;
        if (fillRect is not null && !fillRect.isDestroyed)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            if (reversed)
                min[axis] = 1f - t;
            else
                max[axis] = t;
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.isDestroyed)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            min[axis] = max[axis] = reversed ? 1f - t : t;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }
}

/*
 * Moves a content rectangle inside a view by changing its anchoredPosition. Drag and wheel
 * handlers move it at once, while LateUpdate applies the glide and spring, estimates velocity
 * during a drag, and then refreshes the scrollbars and raises onValueChanged if the position
 * differs from the previous frame. Bounds puts both rectangles in the view's space, and the edge
 * correction and the normalised positions are computed from it. Scrollbars work both ways: their
 * changes arrive through listeners that HookScrollbars attaches, and updatingScrollbars stops the
 * values written to them from coming back as input.
 */
namespace Orin.Engine;

/// <summary>A view that scrolls its content by drag and mouse wheel, horizontally, vertically or
/// both. Released, the content glides on (inertia, slowing by <see cref="decelerationRate"/> per
/// second) and, when elastic, springs back inside the view. Positions are also given normalised
/// (0 at the left or bottom end of the content, 1 at the right or top), and scrollbars follow.
/// Clipping is the viewport's mask, as on any object.</summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// The content's position at the end of the last LateUpdate, used to detect movement and to
    /// estimate drag velocity. It means nothing while hasPrevPosition is false.
    /// </summary>
    private Vector2 prevPosition;
    private bool hasPrevPosition;
    private bool draggingNow;
    private Vector2 velocityValue;
    /// <summary>
    /// The bars that currently carry this object's listeners. The public fields can be reassigned
    /// at any time, so these remember which bars to detach from.
    /// </summary>
    private Scrollbar? hookedHorizontal;
    private Scrollbar? hookedVertical;
    private bool updatingScrollbars;

    public RectNode? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds of the spring back to the edge; smaller values return faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public RectNode? viewport;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    public ScrollRectEvent onValueChanged { get; } = new();

    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool dragging => draggingNow;

    public RectNode? viewRect => viewport ?? rectNode;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => velocityValue = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Pressing stops a gliding content even if no drag follows.
        if (eventData.button == PointerEventData.InputButton.Left)
            velocityValue = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || viewRect is not { } view || content is null)
            return;
        // Measured in the view's space, which stays still while the content moves under the
        // pointer.
        pointerStartLocal = ScreenToLocal(view, eventData.position);
        contentStartPosition = content.anchoredPosition;
        draggingNow = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!draggingNow || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled
            || viewRect is not { } view || content is null)
            return;
        Vector2 local = ScreenToLocal(view, eventData.position);
        // Worked out from the start of the drag, not from the last event, so rounding does not
        // build up and the content returns to its start when the pointer does.
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        // CalculateOffset expects a movement from the current position, so the wanted position is
        // passed as a difference. Adding the result puts the content exactly at the edge.
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            Vector2 viewSize = view.rect.size;
            for (int axis = 0; axis < 2; axis++)
            {
                // Lets the content past the edge again by a damped amount. The offset points back
                // into the view, so subtracting moves outwards.
                if (offset[axis] != 0f)
                    position[axis] -= RubberDelta(offset[axis], viewSize[axis]);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
            draggingNow = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled || content is null)
            return;
        Vector2 delta = eventData.scrollDelta;
        // The wheel counts down as negative; the content moves up then.
        delta.y *= -1f;
        // A view that scrolls along one axis takes the larger wheel component for it, so a
        // sideways wheel also scrolls a vertical list: (3, 1) becomes (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0f;
        }
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is corrected at once. An elastic content may pass the edge here, and
        // LateUpdate springs it back.
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void OnEnable()
    {
        HookScrollbars();
        // The first LateUpdate after enabling then fills in the scrollbars without raising
        // onValueChanged or taking a velocity from an outdated position.
        hasPrevPosition = false;
    }

    protected override void OnDisable()
    {
        UnhookScrollbars();
        draggingNow = false;
        velocityValue = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (content is null || viewRect is null)
            return;
        // Repeated each frame so that a scrollbar assigned while running is picked up; it does
        // nothing when the bars are unchanged.
        HookScrollbars();
        float dt = Time.unscaledDeltaTime;
        // A zero movement asks how far the content is outside the view right now.
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!draggingNow && (offset != Vector2.zero || velocityValue != Vector2.zero) && dt > 0f)
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Each axis chooses for itself: outside the edge the spring takes over from the
                // glide, while the other axis can go on gliding.
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = velocityValue[axis];
                    // Kept above zero because SmoothDamp divides by it.
                    float smooth = Mathf.Max(elasticity, 1e-4f);
                    position[axis] = SmoothDamp(content.anchoredPosition[axis], content.anchoredPosition[axis] + offset[axis], ref speed, smooth, dt);
                    // Speeds below one unit per second become zero, so the movement ends instead
                    // of creeping on; the glide below does the same.
                    if (MathF.Abs(speed) < 1f)
                        speed = 0f;
                    velocityValue[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to the frame time makes the slowing independent of the
                    // frame rate: at 60 frames a second each frame keeps about 0.967 of the speed,
                    // which comes to 0.135 after a second.
                    float v = velocityValue[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    velocityValue[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    velocityValue[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (draggingNow && inertia && dt > 0f && hasPrevPosition)
        {
            Vector2 newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed to smooth out uneven frames; the result is the
            // glide speed on release. At 60 frames a second the weight is about 0.17, so moving 5
            // units in a frame measures 300 and lifts a velocity of 0 to 50.
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, dt * 10f);
        }
        // Compares positions instead of reacting to each move, so drags, wheel steps and assigned
        // positions within one frame raise a single event.
        if (!hasPrevPosition || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars();
            if (hasPrevPosition)
                onValueChanged.Invoke(normalizedPosition);
        }
        prevPosition = content.anchoredPosition;
        hasPrevPosition = true;
    }

    /// <summary>Moves the content; a disabled axis keeps its place.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // Drag, wheel and glide all move the content through here, which is where a disabled axis
        // is held. SetNormalizedPosition writes to the content directly instead.
        if (content is null)
            return;
        if (!horizontal)
            position.x = content.anchoredPosition.x;
        if (!vertical)
            position.y = content.anchoredPosition.y;
        if (position != content.anchoredPosition)
            content.anchoredPosition = position;
    }

    /// <summary>The content's rectangle in the view's space; a content smaller than the view counts as the view's size.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        // Callers must have checked that both the view and the content exist.
        RectNode view = viewRect!;
        Rect viewBounds = view.rect;
        Rect cr = content!.rect;
        Matrix4x4 m = view.worldToLocalMatrix * content.localToWorldMatrix;
        Vector3 a = m.MultiplyPoint3x4(new Vector3(cr.xMin, cr.yMin)), b = m.MultiplyPoint3x4(new Vector3(cr.xMax, cr.yMax));
        // Taking minimum and maximum puts the corners in order even when a negative scale swaps
        // them.
        Rect bounds = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        Vector2 size = bounds.size, center = bounds.center;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewBounds.size[axis] - size[axis];
            if (excess > 0f)
            {
                // Grows the rectangle away from the pivot, so a small content rests against its
                // pivot side. With a width of 60 in a view of 100 and pivot 0, the excess is 40
                // and the centre moves right by 20, which leaves the left edge in place.
                center[axis] -= excess * (content.pivot[axis] - 0.5f);
                size[axis] = viewBounds.size[axis];
            }
        }
        return (viewBounds, new Rect(center - size / 2f, size));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to lie inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted || content is null || viewRect is null)
            return offset;
        (Rect view, Rect c) = Bounds();
        if (horizontal)
        {
            // A negative minOffset is a gap at the left and a positive maxOffset a gap at the
            // right. With a view from 0 to 100 and content from 0 to 300, moving by 20 gives -20,
            // and moving by -250 gives 50. The 0.001 margin keeps rounding errors from counting as
            // gaps.
            float minOffset = view.xMin - (c.xMin + delta.x), maxOffset = view.xMax - (c.xMax + delta.x);
            if (minOffset < -0.001f)
                offset.x = minOffset;
            else if (maxOffset > 0.001f)
                offset.x = maxOffset;
        }
        if (vertical)
        {
            float minOffset = view.yMin - (c.yMin + delta.y), maxOffset = view.yMax - (c.yMax + delta.y);
            if (maxOffset > 0.001f)
                offset.y = maxOffset;
            else if (minOffset < -0.001f)
                offset.y = minOffset;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (content is null || viewRect is null)
            return 0f;
        (Rect view, Rect c) = Bounds();
        // The length of content that does not fit in the view. For a view from 0 to 100 and
        // content from -50 to 250 it is 200, and the position is 50 / 200 = 0.25.
        float room = c.size[axis] - view.size[axis];
        // With nothing to scroll there is no ratio to take, so the answer is one end or the other
        // and the division is avoided.
        if (room <= 0f)
            return view.position[axis] > c.position[axis] ? 1f : 0f;
        return (view.position[axis] - c.position[axis]) / room;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null || viewRect is null)
            return;
        (Rect view, Rect c) = Bounds();
        float room = c.size[axis] - view.size[axis];
        // The inverse of GetNormalizedPosition: 0.25 of a room of 200 puts the content's start 50
        // before the view's. The value is not clamped, so one outside 0 to 1 leaves a gap that
        // LateUpdate closes unless movement is unrestricted.
        float wantedMin = view.position[axis] - value * room;
        float shift = wantedMin - c.position[axis];
        // A NaN must not reach the content's position, where each later calculation would inherit
        // it.
        if (shift == 0f || float.IsNaN(shift))
            return;
        Vector2 p = content.anchoredPosition;
        p[axis] += shift;
        content.anchoredPosition = p;
        // Stops the glide on this axis so that it does not carry the content away from the
        // position just set.
        velocityValue[axis] = 0f;
        UpdateScrollbars();
    }

    private void UpdateScrollbars()
    {
        if (content is null || viewRect is null)
            return;
        // Setting a bar's value can call its listeners, this object's among them. The flag makes
        // those ignore it, and the finally block clears it even if a listener throws, as otherwise
        // the bars would stop scrolling the content.
        updatingScrollbars = true;
        try
        {
            (Rect view, Rect c) = Bounds();
            if (horizontalScrollbar is not null)
            {
                // The handle takes the visible share of the content: a view of 100 over 300 gives
                // about 0.33. Content without width fills the bar.
                horizontalScrollbar.size = c.width > 0f ? Mathf.Clamp01(view.width / c.width) : 1f;
                horizontalScrollbar.value = horizontalNormalizedPosition;
            }
            if (verticalScrollbar is not null)
            {
                verticalScrollbar.size = c.height > 0f ? Mathf.Clamp01(view.height / c.height) : 1f;
                verticalScrollbar.value = verticalNormalizedPosition;
            }
        }
        finally
        {
            updatingScrollbars = false;
        }
    }

    private void HookScrollbars()
    {
        // Detaches from the old bar before attaching to the new one, so a bar holds the listener
        // once and a replaced bar no longer moves the content. Either bar may be null.
        if (hookedHorizontal != horizontalScrollbar)
        {
            hookedHorizontal?.onValueChanged.RemoveListener(OnHorizontalBar);
            horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
            hookedHorizontal = horizontalScrollbar;
        }
        if (hookedVertical != verticalScrollbar)
        {
            hookedVertical?.onValueChanged.RemoveListener(OnVerticalBar);
            verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
            hookedVertical = verticalScrollbar;
        }
    }

    private void UnhookScrollbars()
    {
        hookedHorizontal?.onValueChanged.RemoveListener(OnHorizontalBar);
        hookedVertical?.onValueChanged.RemoveListener(OnVerticalBar);
        hookedHorizontal = hookedVertical = null;
    }

    private void OnHorizontalBar(float v)
    {
        if (!updatingScrollbars)
            SetNormalizedPosition(v, 0);
    }

    private void OnVerticalBar(float v)
    {
        if (!updatingScrollbars)
            SetNormalizedPosition(v, 1);
    }

    /// <summary>
    /// Turns the distance dragged past the edge into the distance shown, which grows ever more
    /// slowly and stays below the view's size. Dragging 100 past the edge of a view of 200 shows
    /// about 43. The sign of the input is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves towards the target as a critically damped spring and updates the velocity for the next
    /// frame. The time step must be above zero, which LateUpdate checks. With a smoothing time of
    /// 0.1, a content at rest 50 away is about 47.8 away after one frame at 60 frames a second.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial approximation of e to the power of -x, the decay over this step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side. The result is then set
        // to the target and the velocity to zero, so the content does not swing past the edge.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}

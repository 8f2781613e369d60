namespace Orin.Engine;

/// <summary>One pointer (a mouse button or a finger) as the event system tracks it between frames.
/// Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer that received the last enter.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (or, without a press handler, the click handler under it).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? lastPress { get; set; }

    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Objects entered by this pointer, outermost first.</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta} press {pressPosition} over '{pointerCurrentRaycast.gameObject?.name}' " +
        $"pressed '{pointerPress?.name}' dragged '{pointerDrag?.name}' clicks {clickCount}";
}

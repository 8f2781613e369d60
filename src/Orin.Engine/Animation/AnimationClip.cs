namespace Orin.Engine;

/// <summary>Keyframed curves of node properties and events along a time line. A curve names an
/// object by its path below the animated object ("" for that object itself, "Arm/Hand" for a
/// descendant) and one of the properties "localPosition.x" (.y, .z), "localScale.x" (.y, .z),
/// "localEulerAngles.x" (.y, .z) or "active" (the object is active while the value is 0.5 or more).</summary>
public sealed class AnimationClip : EngineObject
{
    internal static readonly string[] Properties =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "active",
    ];

    internal readonly List<(string Path, string Property, AnimationCurve Curve)> curves = [];
    internal readonly List<AnimationEvent> eventList = [];
    private float? explicitLength;

    public WrapMode wrapMode { get; set; }

    public float frameRate { get; set; } = 60f;

    /// <summary>The time of the last key or event, unless set.</summary>
    public float length
    {
        get => explicitLength ?? MathF.Max(
            curves.Count == 0 ? 0f : curves.Max(c => c.Curve.length == 0 ? 0f : c.Curve.keys[^1].time),
            eventList.Count == 0 ? 0f : eventList.Max(e => e.time));
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length is a finite number of zero or more");
            explicitLength = value;
        }
    }

    public AnimationEvent[] events => [.. eventList.OrderBy(e => e.time)];

    /// <summary>Sets (or with a null curve removes) the curve of a property of the object at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(propertyName);
        if (!Properties.Contains(propertyName))
            throw new ArgumentException($"'{propertyName}' is not an animatable property; expected one of {string.Join(", ", Properties)}", nameof(propertyName));
        curves.RemoveAll(c => c.Path == relativePath && c.Property == propertyName);
        if (curve is not null)
            curves.Add((relativePath, propertyName, curve));
    }

    public void ClearCurves() => curves.Clear();

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (string.IsNullOrEmpty(animationEvent.functionName))
            throw new ArgumentException("an animation event needs a function name", nameof(animationEvent));
        eventList.Add(animationEvent);
    }
}

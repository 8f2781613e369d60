/*
 * Holds the typed values of a tween while Tween keeps the time. Tween calls CaptureStart once,
 * unless a start was set before, and then ApplyProgress with eased progress on each update. The
 * Change methods store new values first, then the duration, and last show the result or restart.
 */
namespace Orin.Engine;

/// <summary>A tween of one kind of value, read and written through the target's accessors.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> interpolate;

    internal Tweener(string kind, object? target, Func<T> getter, Action<T> setter, Func<T, T, float, T> interpolate, T endValue, float duration)
        : base(kind, target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.interpolate = interpolate;
        this.endValue = endValue;
        // Equals the end value until a start is captured or set.
        startValue = endValue;
    }

    public T startValue { get; private set; }

    public T endValue { get; private set; }

    public override Type valueType => typeof(T);

    public override void ChangeStartValue(object value, float newDuration = -1f)
    {
        if (!isActive) return;
        startValue = Cast(value);
        // Without this the first run would read the getter and overwrite the start just set.
        MarkInitialized();
        // A negative duration keeps the present one; a shorter one pulls the position back within
        // the new length.
        ChangeDuration(newDuration);
        Reapply();
    }

    public override void ChangeEndValue(object value, float newDuration = -1f)
    {
        if (!isActive) return;
        endValue = Cast(value);
        ChangeDuration(newDuration);
        Reapply();
    }

    public override void ChangeValues(object startValue, object endValue, float newDuration = -1f)
    {
        if (!isActive) return;
        T start = Cast(startValue);
        // Both casts come before the start is stored, so a wrong type changes neither value.
        this.endValue = Cast(endValue);
        this.startValue = start;
        MarkInitialized();
        ChangeDuration(newDuration);
        Reapply();
    }

    public override void ChangeEndValueFromCurrent(object value, float newDuration = -1f)
    {
        if (!isActive || targetIsDestroyed) return;
        T end = Cast(value);
        startValue = getter();
        endValue = end;
        MarkInitialized();
        ChangeDuration(newDuration);
        // Counts the delay as already waited and plays forward from 0.
        RestartFromValues();
    }

    private protected override void CaptureStart() => startValue = getter();

    private protected override void ApplyProgress(float progress) => setter(interpolate(startValue, endValue, progress));

    /// <summary>
    /// The type must match exactly: a boxed int is refused by a float tween, and null always
    /// throws.
    /// </summary>
    private T Cast(object value) => value is T v ? v
        : throw new ArgumentException($"a {kind} tween takes a {typeof(T).Name} value, got {(value is null ? "nothing" : value.GetType().Name)}", nameof(value));
}

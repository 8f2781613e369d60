namespace Orin.Engine;

/// <summary>Keys sorted by time, evaluated as cubic Hermite segments; before the first key the first
/// value holds, after the last the last value.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyList = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    public Keyframe[] keys
    {
        get => [.. keyList];
        set => keyList = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public int length => keyList.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Keys with tangents zero: the value eases in and out of each key.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public void AddKey(Keyframe key) => keys = [.. keyList, key];

    public float Evaluate(float time)
    {
        if (keyList.Length == 0)
            return 0f;
        if (time <= keyList[0].time)
            return keyList[0].value;
        Keyframe last = keyList[^1];
        if (time >= last.time)
            return last.value;
        int i = 1;
        while (keyList[i].time < time)
            i++;
        Keyframe a = keyList[i - 1], b = keyList[i];
        float span = b.time - a.time;
        if (span <= 0f)
            return b.value;
        float s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * span * a.outTangent
            + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * span * b.inTangent;
    }
}

namespace Orin.Engine;

/// <summary>How a timeline's value meets the pose: the first track adds its change from the setup
/// pose, so tracks mixing in and out cross-fade; later tracks move the pose toward their value.</summary>
public enum MixBlend
{
    Setup = 0,
    Replace = 1,
}

/// <summary>Keys over time for one property of one bone or slot.</summary>
public abstract class Timeline
{
    protected Timeline(int keyCount, int valuesPerKey)
    {
        times = new float[keyCount];
        values = new float[keyCount * valuesPerKey];
        curves = new TimelineCurve[keyCount];
        this.valuesPerKey = valuesPerKey;
    }

    protected readonly float[] times;
    protected readonly float[] values;
    protected readonly TimelineCurve[] curves;
    private readonly int valuesPerKey;

    public int keyCount => times.Length;
    public float duration => times.Length == 0 ? 0f : times[^1];

    internal void SetKey(int key, float time, TimelineCurve curve, ReadOnlySpan<float> keyValues)
    {
        times[key] = time;
        curves[key] = curve;
        keyValues.CopyTo(values.AsSpan(key * valuesPerKey, valuesPerKey));
    }

    /// <summary>The key at or before <paramref name="time"/>, −1 before the first.</summary>
    protected int KeyAt(float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    /// <summary>Value <paramref name="component"/> at <paramref name="time"/>, eased between keys; held before the first and after the last.</summary>
    protected float Sample(float time, int component)
    {
        int k = KeyAt(time);
        if (k < 0)
            return values[component];
        if (k == times.Length - 1)
            return values[k * valuesPerKey + component];
        float a = values[k * valuesPerKey + component], b = values[(k + 1) * valuesPerKey + component];
        float span = times[k + 1] - times[k];
        float t = span > 0f ? (time - times[k]) / span : 1f;
        return a + (b - a) * curves[k].Evaluate(t);
    }

    public abstract void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend);
}

public enum BoneProperty
{
    Rotate = 0,
    Translate = 1,
    Scale = 2,
    Shear = 3,
}

/// <summary>Rotation (one value, degrees, added to the setup rotation) or translate, scale and shear
/// (x, y; translate and shear added to the setup values, scale multiplying them).</summary>
public sealed class BoneTimeline : Timeline
{
    internal BoneTimeline(BoneProperty property, int boneIndex, int keyCount) : base(keyCount, property == BoneProperty.Rotate ? 1 : 2)
    {
        this.property = property;
        this.boneIndex = boneIndex;
    }

    public BoneProperty property { get; }
    public int boneIndex { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (times.Length == 0)
            return;
        Bone bone = skeleton.boneArray[boneIndex];
        BoneData d = bone.data;
        switch (property)
        {
            case BoneProperty.Rotate:
                {
                    float target = d.rotation + Sample(time, 0);
                    float from = blend == MixBlend.Setup ? d.rotation : bone.rotation;
                    bone.rotation += WrapDegrees(target - from) * alpha;
                    break;
                }
            case BoneProperty.Translate:
                Blend(ref bone.x, ref bone.y, d.x + Sample(time, 0), d.y + Sample(time, 1), d.x, d.y, alpha, blend);
                break;
            case BoneProperty.Scale:
                Blend(ref bone.scaleX, ref bone.scaleY, d.scaleX * Sample(time, 0), d.scaleY * Sample(time, 1), d.scaleX, d.scaleY, alpha, blend);
                break;
            case BoneProperty.Shear:
                Blend(ref bone.shearX, ref bone.shearY, d.shearX + Sample(time, 0), d.shearY + Sample(time, 1), d.shearX, d.shearY, alpha, blend);
                break;
        }
    }

    private static void Blend(ref float x, ref float y, float tx, float ty, float setupX, float setupY, float alpha, MixBlend blend)
    {
        if (blend == MixBlend.Setup)
        {
            x += (tx - setupX) * alpha;
            y += (ty - setupY) * alpha;
        }
        else
        {
            x += (tx - x) * alpha;
            y += (ty - y) * alpha;
        }
    }

    private static float WrapDegrees(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees < -180f)
            degrees += 360f;
        return degrees;
    }
}

/// <summary>The slot's colour, r g b a per key.</summary>
public sealed class SlotColorTimeline : Timeline
{
    internal SlotColorTimeline(int slotIndex, int keyCount) : base(keyCount, 4) => this.slotIndex = slotIndex;

    public int slotIndex { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (times.Length == 0)
            return;
        Slot slot = skeleton.slotArray[slotIndex];
        Color target = new(Sample(time, 0), Sample(time, 1), Sample(time, 2), Sample(time, 3));
        Color from = blend == MixBlend.Setup ? slot.data.color : slot.color;
        slot.color += (target - from) * alpha;
    }
}

/// <summary>Discrete keys: the slot shows the named attachment (none hides it) from each key on.
/// A discrete change applies only while its animation weighs at least half.</summary>
public sealed class SlotAttachmentTimeline : Timeline
{
    private readonly string?[] names;

    internal SlotAttachmentTimeline(int slotIndex, int keyCount) : base(keyCount, 0)
    {
        this.slotIndex = slotIndex;
        names = new string?[keyCount];
    }

    public int slotIndex { get; }

    internal void SetKey(int key, float time, string? attachmentName)
    {
        SetKey(key, time, TimelineCurve.Stepped, []);
        names[key] = attachmentName;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        int k = KeyAt(time);
        if (k < 0 || alpha < 0.5f)
            return;
        skeleton.slotArray[slotIndex].SetAttachmentByName(names[k]);
    }
}

/// <summary>Discrete keys each giving a whole draw order (slot indices, first drawn first); a key with
/// none goes back to the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly int[]?[] orders;

    internal DrawOrderTimeline(int keyCount) : base(keyCount, 0) => orders = new int[]?[keyCount];

    internal void SetKey(int key, float time, int[]? order)
    {
        SetKey(key, time, TimelineCurve.Stepped, []);
        orders[key] = order;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        int k = KeyAt(time);
        if (k < 0 || alpha < 0.5f)
            return;
        List<Slot> drawOrder = skeleton.drawOrderList;
        drawOrder.Clear();
        int[]? order = orders[k];
        if (order is null)
            drawOrder.AddRange(skeleton.slotArray);
        else
            foreach (int i in order)
                drawOrder.Add(skeleton.slotArray[i]);
    }
}

/// <summary>Events at fixed times; they fire while the animation state advances, not when a pose is applied.</summary>
public sealed class EventTimeline : Timeline
{
    private readonly SkeletonEvent[] events;

    internal EventTimeline(int keyCount) : base(keyCount, 0) => events = new SkeletonEvent[keyCount];

    internal void SetKey(int key, SkeletonEvent e)
    {
        SetKey(key, e.time, TimelineCurve.Stepped, []);
        events[key] = e;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
    }

    /// <summary>Adds the events with a time in (<paramref name="after"/>, <paramref name="upTo"/>]; an
    /// <paramref name="after"/> below 0 takes the events at time 0 too.</summary>
    internal void Collect(float after, float upTo, List<SkeletonEvent> into)
    {
        foreach (SkeletonEvent e in events)
        {
            if (e.time > after && e.time <= upTo)
                into.Add(e);
        }
    }
}

/// <summary>A named set of timelines; its duration is its last key's time.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, List<Timeline> timelines, float duration)
    {
        this.name = name;
        this.timelines = timelines;
        this.duration = duration;
        eventTimeline = timelines.OfType<EventTimeline>().FirstOrDefault();
    }

    public string name { get; }
    public IReadOnlyList<Timeline> timelines { get; }
    public float duration { get; }
    internal EventTimeline? eventTimeline { get; }

    public void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (Timeline t in timelines)
            t.Apply(skeleton, time, alpha, blend);
    }

    internal static readonly SkeletonAnimation Empty = new("<empty>", [], 0f);
}

namespace Orin.Engine;

/// <summary>A path through waypoints, straight or as a Catmull-Rom curve through every waypoint, open
/// or closed (back to the first). Points are found by distance along it, so a tween over a path moves
/// at an even speed whatever the waypoints' spacing.</summary>
public sealed class MotionPath
{
    private const int SamplesPerSegment = 16;
    private readonly Vector3[] points;
    private readonly float[] lengths;

    public MotionPath(IReadOnlyList<Vector3> waypoints, bool curved, bool closed)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count < 2)
            throw new ArgumentException($"a path needs at least 2 waypoints, got {waypoints.Count}", nameof(waypoints));
        points = [.. waypoints];
        this.curved = curved;
        this.closed = closed;
        int samples = segmentCount * (curved ? SamplesPerSegment : 1);
        lengths = new float[samples + 1];
        Vector3 prev = SegmentPoint(0, 0f);
        for (int i = 1; i <= samples; i++)
        {
            float u = (float)i / samples * segmentCount;
            int seg = Math.Min((int)u, segmentCount - 1);
            Vector3 p = SegmentPoint(seg, u - seg);
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    public bool curved { get; }
    public bool closed { get; }
    public int segmentCount => closed ? points.Length : points.Length - 1;
    public float length => lengths[^1];

    /// <summary>The point a fraction <paramref name="percent"/> (0–1, clamped; wrapped on a closed path) of the length along.</summary>
    public Vector3 PointAt(float percent)
    {
        if (closed)
        {
            percent %= 1f;
            if (percent < 0f)
                percent += 1f;
        }
        else
        {
            percent = Mathf.Clamp01(percent);
        }
        float target = percent * length;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= target)
                lo = mid;
            else
                hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (target - lengths[lo]) / span : 0f;
        int samples = lengths.Length - 1;
        float u = (lo + f) / samples * segmentCount;
        int seg = Math.Min((int)u, segmentCount - 1);
        return SegmentPoint(seg, u - seg);
    }

    private Vector3 SegmentPoint(int segment, float t)
    {
        Vector3 p1 = Waypoint(segment), p2 = Waypoint(segment + 1);
        if (!curved)
            return Vector3.LerpUnclamped(p1, p2, t);
        // The open path's ends mirror their neighbour, so the curve leaves and reaches them without a kink.
        Vector3 p0 = closed || segment > 0 ? Waypoint(segment - 1) : p1 + (p1 - p2);
        Vector3 p3 = closed || segment + 2 < points.Length ? Waypoint(segment + 2) : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private Vector3 Waypoint(int i)
    {
        int n = points.Length;
        return points[((i % n) + n) % n];
    }
}

/// <summary>Offsets of the punch and shake motions: both start and end at zero.</summary>
public static class MotionShapes
{
    /// <summary>A decaying swing: out along <paramref name="amount"/>, back past zero, settling, <paramref name="swings"/> times.</summary>
    public static Vector3 Punch(Vector3 amount, float t, int swings = 3)
    {
        if (t <= 0f || t >= 1f)
            return Vector3.zero;
        return amount * (MathF.Sin(t * MathF.PI * 2f * swings) * (1f - t));
    }

    /// <summary>A random offset within ± <paramref name="amount"/> shrinking to nothing at the end.</summary>
    public static Vector3 Shake(Vector3 amount, float t, Random random)
    {
        if (t >= 1f)
            return Vector3.zero;
        float k = 1f - Mathf.Clamp01(t);
        return new Vector3(Rand(amount.x), Rand(amount.y), Rand(amount.z));

        float Rand(float a) => ((float)random.NextDouble() * 2f - 1f) * a * k;
    }
}

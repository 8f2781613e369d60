/*
 * Turns a list of points into a strip of quads turned towards the camera. Emit passes the camera's
 * forward axis to BuildRibbon, which takes the points from WorldPoints and widens each into a left
 * and right edge; Emit then joins neighbouring pairs into quads for the draw list. The ribbon is
 * worked out anew in each Emit, from the points, widths and colours as they stand then.
 */
namespace Orin.Engine;

/// <summary>A polyline drawn as a ribbon facing the camera; width and colour go from start to end along its length.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [];

    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;

    /// <summary>Points are world positions when set, else positions in the node's space.</summary>
    public bool useWorldSpace = true;

    public bool loop;

    public int positionCount
    {
        get => points.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Growing keeps the present points and adds new ones at zero; shrinking drops points
            // from the end.
            Array.Resize(ref points, value);
        }
    }

    /// <summary>The points, as documents give them.</summary>
    public Vector3[] positions
    {
        // Copied on the way out and in, so editing either array later leaves the line alone;
        // setting null empties it.
        get => (Vector3[])points.Clone();
        set => points = (Vector3[])(value ?? []).Clone();
    }

    public void SetPosition(int index, Vector3 position) => points[CheckIndex(index)] = position;
    public Vector3 GetPosition(int index) => points[CheckIndex(index)];

    public void SetPositions(Vector3[] newPositions)
    {
        ArgumentNullException.ThrowIfNull(newPositions);
        // The line is not resized: surplus input is ignored, and points beyond a shorter input
        // keep their values.
        int n = Math.Min(newPositions.Length, points.Length);
        Array.Copy(newPositions, points, n);
    }

    public int GetPositions(Vector3[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int n = Math.Min(destination.Length, points.Length);
        Array.Copy(points, destination, n);
        return n;
    }

    /// <summary>The ribbon's edge pairs in world space, one per point, seen along <paramref name="viewDirection"/>;
    /// each pair's halves are half that point's width apart from the line.</summary>
    public (Vector3 Left, Vector3 Right, float T)[] BuildRibbon(Vector3 viewDirection)
    {
        Vector3[] world = WorldPoints();
        int n = world.Length;
        if (n < 2)
            return [];
        var cumulative = new float[n];
        for (int i = 1; i < n; i++)
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(world[i - 1], world[i]);
        float total = cumulative[^1];
        var result = new (Vector3, Vector3, float)[n];
        for (int i = 0; i < n; i++)
        {
            // Taken across both neighbours, so the two segments at a corner share one edge pair;
            // at the ends the clamped indices leave just the one segment.
            Vector3 dir = (world[Math.Min(i + 1, n - 1)] - world[Math.Max(i - 1, 0)]).normalized;
            Vector3 side = Vector3.Cross(viewDirection, dir).normalized;
            // A line running along the view direction has a zero cross product, which would
            // collapse the ribbon to no width.
            if (side.sqrMagnitude < 1e-8f)
                side = Vector3.Cross(Vector3.forward, dir).normalized;
            // Goes by length, not index: points at 0, 1 and 4 give 0, 0.25 and 1, so widths 1 to 3
            // give halves 0.5, 0.75 and 1.5. If all points coincide, the index fraction avoids
            // dividing by zero.
            float t = total > 0f ? cumulative[i] / total : (float)i / (n - 1);
            float half = Mathf.LerpUnclamped(startWidth, endWidth, t) / 2f;
            result[i] = (world[i] + side * half, world[i] - side * half, t);
        }
        return result;
    }

    internal override void Emit(DrawList list, Camera camera)
    {
        var ribbon = BuildRibbon(camera.node.forward);
        Color tint = effectiveColor;
        for (int i = 1; i < ribbon.Length; i++)
        {
            var (l0, r0, t0) = ribbon[i - 1];
            var (l1, r1, t1) = ribbon[i];
            Color32 c0 = Color.LerpUnclamped(startColor, endColor, t0) * tint;
            Color32 c1 = Color.LerpUnclamped(startColor, endColor, t1) * tint;
            // Right edge first keeps the corners counter-clockwise: looking along +z at a line
            // towards +x, left is +y.
            list.AddQuad(EffectiveTexture(null), null,
                new DrawVertex(r0, new Vector2(t0, 0f), c0), new DrawVertex(r1, new Vector2(t1, 0f), c1),
                new DrawVertex(l1, new Vector2(t1, 1f), c1), new DrawVertex(l0, new Vector2(t0, 1f), c0));
        }
    }

    private Vector3[] WorldPoints()
    {
        var list = new List<Vector3>(points.Length + 1);
        Matrix4x4 m = useWorldSpace ? Matrix4x4.identity : node.localToWorldMatrix;
        foreach (Vector3 p in points)
            list.Add(useWorldSpace ? p : m.MultiplyPoint3x4(p));
        // The first point is repeated to close the line, so the ribbon has one pair more than
        // there are points; two points stay open.
        if (loop && list.Count > 2)
            list.Add(list[0]);
        return [.. list];
    }

    private int CheckIndex(int index)
    {
        // As uint a negative index becomes huge, so one comparison covers both ends.
        if ((uint)index >= (uint)points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {points.Length} positions");
        return index;
    }
}

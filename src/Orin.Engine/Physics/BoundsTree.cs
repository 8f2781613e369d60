namespace Orin.Engine;

/// <summary>The broad phase: a tree of boxes over the colliders' world bounds, split at the median
/// along the longest axis, rebuilt whenever a placement or shape has changed. Queries visit only the
/// branches whose boxes they reach.</summary>
internal sealed class BoundsTree
{
    private const int LeafSize = 4;

    private Node[] nodes = [];
    private int nodeCount;
    private int[] items = [];
    private float[] keys = [];
    private Bounds[] boxes = [];

    private struct Node
    {
        public Vector3 min;
        public Vector3 max;
        public int left;   // child index, or -1 for a leaf
        public int right;
        public int start;  // leaf: range in items
        public int count;
    }

    public void Build(IReadOnlyList<Collider> colliders)
    {
        int n = colliders.Count;
        if (items.Length < n)
        {
            items = new int[n];
            keys = new float[n];
            boxes = new Bounds[n];
        }
        for (int i = 0; i < n; i++)
        {
            items[i] = i;
            boxes[i] = colliders[i].worldBounds;
        }
        if (nodes.Length < 2 * n + 1)
            nodes = new Node[2 * n + 1];
        nodeCount = 0;
        if (n > 0)
            BuildNode(0, n);
    }

    /// <summary>Takes the colliders' new bounds, keeping the tree's shape (the same colliders, in the
    /// same order, as at the last <see cref="Build"/>): children come after their parents, so one pass
    /// from the end brings every box up to date.</summary>
    public void Refit(IReadOnlyList<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
            boxes[i] = colliders[i].worldBounds;
        for (int index = nodeCount - 1; index >= 0; index--)
        {
            ref Node node = ref nodes[index];
            if (node.left < 0)
            {
                Vector3 lo = boxes[items[node.start]].min, hi = boxes[items[node.start]].max;
                for (int i = node.start + 1; i < node.start + node.count; i++)
                {
                    lo = Vector3.Min(lo, boxes[items[i]].min);
                    hi = Vector3.Max(hi, boxes[items[i]].max);
                }
                node.min = lo;
                node.max = hi;
            }
            else
            {
                node.min = Vector3.Min(nodes[node.left].min, nodes[node.right].min);
                node.max = Vector3.Max(nodes[node.left].max, nodes[node.right].max);
            }
        }
    }

    private int BuildNode(int start, int count)
    {
        int index = nodeCount++;
        Vector3 lo = boxes[items[start]].min, hi = boxes[items[start]].max;
        Vector3 clo = boxes[items[start]].center, chi = clo;
        for (int i = start + 1; i < start + count; i++)
        {
            Bounds b = boxes[items[i]];
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
            clo = Vector3.Min(clo, b.center);
            chi = Vector3.Max(chi, b.center);
        }
        nodes[index] = new Node { min = lo, max = hi, left = -1, right = -1, start = start, count = count };
        if (count <= LeafSize)
            return index;
        Vector3 spread = chi - clo;
        int axis = spread.x >= spread.y ? (spread.x >= spread.z ? 0 : 2) : (spread.y >= spread.z ? 1 : 2);
        for (int i = start; i < start + count; i++)
            keys[i] = boxes[items[i]].center[axis];
        Array.Sort(keys, items, start, count);
        int half = count / 2;
        int left = BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        nodes[index].left = left;
        nodes[index].right = right;
        return index;
    }

    /// <summary>Calls <paramref name="visit"/> with each item whose box the ray (origin + t·direction,
    /// boxes grown by <paramref name="grow"/>) reaches before the limit that <paramref name="limit"/>
    /// gives at that moment, so a nearest-hit search narrows as it goes.</summary>
    public void Ray(Vector3 origin, Vector3 direction, Vector3 grow, Func<float> limit, Action<int> visit)
    {
        if (nodeCount == 0)
            return;
        Vector3 inverse = new(1f / direction.x, 1f / direction.y, 1f / direction.z);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref nodes[stack[--top]];
            if (!RayTests.Crosses(origin, inverse, node.min - grow, node.max + grow, limit()))
                continue;
            if (node.left < 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                {
                    Bounds b = boxes[items[i]];
                    if (RayTests.Crosses(origin, inverse, b.min - grow, b.max + grow, limit()))
                        visit(items[i]);
                }
                continue;
            }
            stack[top++] = node.left;
            stack[top++] = node.right;
        }
    }

    /// <summary>Calls <paramref name="visit"/> with each item whose box overlaps [min, max].</summary>
    public void Overlap(Vector3 min, Vector3 max, Action<int> visit)
    {
        if (nodeCount == 0)
            return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref nodes[stack[--top]];
            if (!Touches(node.min, node.max, min, max))
                continue;
            if (node.left < 0)
            {
                for (int i = node.start; i < node.start + node.count; i++)
                {
                    Bounds b = boxes[items[i]];
                    if (Touches(b.min, b.max, min, max))
                        visit(items[i]);
                }
                continue;
            }
            stack[top++] = node.left;
            stack[top++] = node.right;
        }
    }

    private static bool Touches(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
}

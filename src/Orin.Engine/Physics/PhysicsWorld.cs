namespace Orin.Engine;

/// <summary>The colliders that take part (enabled, on active objects) and their broad phase. World
/// shapes are refreshed lazily before a query when any node placement, parent or collider shape has
/// changed since the last refresh; colliders on rectangle nodes (whose placement follows their
/// layout) are refreshed before every query. The broad phase is rebuilt when colliders come or go
/// and every so many refreshes, and otherwise only refitted to the new bounds. Main thread only.</summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> colliders = [];
    private static readonly BoundsTree tree = new();
    private static int syncedPlacement = -1;
    private const int RefitsBeforeRebuild = 30;
    private static bool dirty = true;
    private static bool membershipChanged = true;
    private static int refits;
    private static readonly List<Collider> rectColliders = [];

    public static IReadOnlyList<Collider> Colliders => colliders;

    public static void Reset()
    {
        foreach (Collider c in colliders)
            c.worldIndex = -1;
        colliders.Clear();
        rectColliders.Clear();
        dirty = true;
        membershipChanged = true;
    }

    public static void Add(Collider c)
    {
        if (c.worldIndex >= 0)
            return;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        if (c.node is RectNode)
            rectColliders.Add(c);
        dirty = true;
        membershipChanged = true;
    }

    public static void Remove(Collider c)
    {
        int i = c.worldIndex;
        if (i < 0 || i >= colliders.Count || !ReferenceEquals(colliders[i], c))
            return;
        Collider last = colliders[^1];
        colliders[i] = last;
        last.worldIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.worldIndex = -1;
        if (c.node is RectNode)
            rectColliders.Remove(c);
        dirty = true;
        membershipChanged = true;
    }

    public static void ShapeChanged() => dirty = true;

    /// <summary>Brings every world shape and the broad phase up to date.</summary>
    public static void Sync()
    {
        if (!dirty && syncedPlacement == SceneNode.placementVersion)
        {
            if (rectColliders.Count == 0)
                return;
            // nothing else changed: only the layout-driven colliders, and a refit
            foreach (Collider c in rectColliders)
                c.Refresh();
            tree.Refit(colliders);
            return;
        }
        foreach (Collider c in colliders)
            c.Refresh();
        if (membershipChanged || ++refits >= RefitsBeforeRebuild)
        {
            tree.Build(colliders);
            refits = 0;
            membershipChanged = false;
        }
        else
        {
            tree.Refit(colliders);
        }
        syncedPlacement = SceneNode.placementVersion;
        dirty = false;
    }

    /// <summary>Candidates along a ray (boxes grown by <paramref name="grow"/> for a cast shape).</summary>
    public static void Candidates(Vector3 origin, Vector3 direction, Vector3 grow, Func<float> limit, Action<Collider> visit)
    {
        Sync();
        tree.Ray(origin, direction, grow, limit, i => visit(colliders[i]));
    }

    public static void Candidates(Bounds area, Action<Collider> visit)
    {
        Sync();
        tree.Overlap(area.min, area.max, i => visit(colliders[i]));
    }
}

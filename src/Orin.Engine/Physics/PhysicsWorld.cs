namespace Orin.Engine;

/// <summary>The colliders that take part (enabled, on active objects) and their broad phase. World
/// shapes are refreshed lazily before a query: only the colliders whose node (or an ancestor) moved or
/// got a new parent, all of them when a collider's shape changed; colliders at or under rectangle nodes
/// (whose placement follows their layout) are refreshed before every query. The broad phase is
/// rebuilt when colliders come or go and every so many refreshes, and otherwise only refitted to the
/// new bounds. Main thread only.</summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> colliders = [];
    private static readonly BoundsTree tree = new();
    private static readonly List<Collider> moved = [];
    private const int RefitsBeforeRebuild = 30;
    private static bool dirty = true;
    private static bool membershipChanged = true;
    private static int refits;
    private static readonly List<Collider> rectColliders = [];

    public static IReadOnlyList<Collider> Colliders => colliders;

    public static void Reset()
    {
        foreach (Collider c in colliders)
        {
            c.worldIndex = -1;
            c.node.colliderCount--;
        }
        colliders.Clear();
        ClearMoved();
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
        c.node.colliderCount++;
        if (c.node.layoutDriven)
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
        c.node.colliderCount--;
        rectColliders.Remove(c);
        dirty = true;
        membershipChanged = true;
    }

    public static void ShapeChanged() => dirty = true;

    /// <summary>The node (or an ancestor) of these colliders moved: their shapes are refreshed at the next query.</summary>
    public static void NodeMoved(SceneNode node)
    {
        if (dirty)
            return; // everything is refreshed anyway
        foreach (Component component in node.sceneObject.components)
        {
            if (component is Collider { worldIndex: >= 0, movePending: false } c)
            {
                c.movePending = true;
                moved.Add(c);
            }
        }
    }

    /// <summary>Brings every world shape and the broad phase up to date.</summary>
    public static void Sync()
    {
        if (!dirty)
        {
            if (moved.Count == 0 && rectColliders.Count == 0)
                return;
            bool anyMoved = moved.Count > 0;
            foreach (Collider c in moved)
            {
                c.movePending = false;
                if (c.worldIndex >= 0)
                    c.Refresh();
            }
            moved.Clear();
            foreach (Collider c in rectColliders)
                c.Refresh();
            if (anyMoved && ++refits >= RefitsBeforeRebuild)
            {
                tree.Build(colliders);
                refits = 0;
            }
            else
            {
                tree.Refit(colliders);
            }
            return;
        }
        ClearMoved();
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
        dirty = false;
    }

    private static void ClearMoved()
    {
        foreach (Collider c in moved)
            c.movePending = false;
        moved.Clear();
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

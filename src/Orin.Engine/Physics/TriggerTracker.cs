namespace Orin.Engine;

/// <summary>Once per frame, after LateUpdate and before the scene change point: finds the pairs of
/// overlapping colliders of which at least one is a trigger, and sends OnTriggerExit for pairs that
/// stopped overlapping (or lost a collider: disabled, deactivated, destroyed), then OnTriggerEnter for
/// new pairs, then OnTriggerStay for pairs that already overlapped last frame. Each message goes to
/// the components of both objects with the other collider as its argument; an object that is
/// destroyed or inactive gets none. Colliders of the same object, ignored pairs and ignored layer
/// pairs never form a pair.</summary>
internal static class TriggerTracker
{
    private static List<(Collider A, Collider B)> touching = [];
    private static HashSet<(int, int)> touchingKeys = [];

    public static void Reset()
    {
        touching = [];
        touchingKeys = [];
    }

    private static bool AnyTrigger()
    {
        IReadOnlyList<Collider> all = PhysicsWorld.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].isTrigger)
                return true;
        }
        return false;
    }

    public static void Step()
    {
        PhysicsWorld.Sync();
        // nothing to look at and nothing to end: a frame without triggers allocates nothing (the pass is a
        // method of its own, as its lambda's captured lists are allocated on entry)
        if (touching.Count > 0 || AnyTrigger())
            Track();
    }

    private static void Track()
    {
        var now = new List<(Collider A, Collider B)>();
        var nowKeys = new HashSet<(int, int)>();
        foreach (Collider trigger in PhysicsWorld.Colliders.ToArray())
        {
            if (!trigger.isTrigger)
                continue;
            PhysicsWorld.Candidates(trigger.worldBounds, other =>
            {
                if (ReferenceEquals(other, trigger) || ReferenceEquals(other.sceneObject, trigger.sceneObject))
                    return;
                var key = Key(trigger, other);
                if (nowKeys.Contains(key) || CollisionIgnores.Ignores(trigger, other) || !trigger.OverlapsCollider(other))
                    return;
                nowKeys.Add(key);
                now.Add(trigger.GetInstanceID() < other.GetInstanceID() ? (trigger, other) : (other, trigger));
            });
        }
        List<(Collider A, Collider B)> before = touching;
        HashSet<(int, int)> beforeKeys = touchingKeys;
        touching = now;
        touchingKeys = nowKeys;
        foreach (var pair in before)
        {
            if (!nowKeys.Contains(Key(pair.A, pair.B)))
                Send(pair, "OnTriggerExit");
        }
        foreach (var pair in now)
        {
            if (!beforeKeys.Contains(Key(pair.A, pair.B)))
                Send(pair, "OnTriggerEnter");
        }
        foreach (var pair in now)
        {
            if (beforeKeys.Contains(Key(pair.A, pair.B)))
                Send(pair, "OnTriggerStay");
        }
    }

    private static void Send((Collider A, Collider B) pair, string message)
    {
        Deliver(pair.A, pair.B, message);
        Deliver(pair.B, pair.A, message);
    }

    private static void Deliver(Collider to, Collider other, string message)
    {
        if (to.ownerOrNull is { } target && !target.isDestroyed && target.activeInHierarchy)
            target.SendMessage(message, other);
    }

    private static (int, int) Key(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x, y) : (y, x);
    }
}

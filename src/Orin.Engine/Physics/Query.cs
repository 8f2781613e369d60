/*
 * Filters colliders for one query and finds its hits in two stages. PhysicsWorld.Candidates brings
 * the world up to date and offers colliders from the broad phase, then Accepts screens each one
 * before the caller's HitTest decides the contact. Nearest tightens its search limit with every
 * closer hit, while All keeps the limit fixed.
 */
namespace Orin.Engine;

/// <summary>The filter of one query (layers, triggers, the ignore-raycast rule for rays) and the
/// nearest and all-hits searches through the broad phase.</summary>
internal readonly struct Query
{
    public delegate bool HitTest(Collider collider, float maxDistance, out RaycastHit hit);

    private readonly int layerMask;
    private readonly bool hitTriggers;
    private readonly bool ray;

    public Query(int layerMask, QueryTriggerInteraction triggers, bool ray)
    {
        this.layerMask = layerMask;
        // UseGlobal is resolved here, so changing the global setting later does not affect a query
        // already built.
        hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);
        this.ray = ray;
    }

    public bool Accepts(Collider c)
    {
        int layer = c.sceneObject.layer;
        if (ray && layer == Physics.IgnoreRaycastLayer)
            return false;
        return (layerMask & (1 << layer)) != 0 && (hitTriggers || !c.isTrigger);
    }

    public bool Nearest(Vector3 origin, Vector3 direction, Vector3 grow, float maxDistance, HitTest test, out RaycastHit nearest)
    {
        // A lambda in a struct cannot capture this, so it works on a copy.
        Query self = this;
        float best = maxDistance;
        bool found = false;
        RaycastHit bestHit = default;
        // The limit is a delegate so that the search can read the current best, not just the
        // starting distance.
        PhysicsWorld.Candidates(origin, direction, grow, () => best, c =>
        {
            // A first hit at exactly maxDistance counts; later ones must be strictly nearer, so
            // ties keep the first visited.
            if (!self.Accepts(c) || !test(c, best, out RaycastHit h) || (found && h.distance >= best))
                return;
            found = true;
            best = h.distance;
            bestHit = h;
        });
        nearest = bestHit;
        return found;
    }

    public RaycastHit[] All(Vector3 origin, Vector3 direction, Vector3 grow, float maxDistance, HitTest test)
    {
        Query self = this;
        var hits = new List<RaycastHit>();
        PhysicsWorld.Candidates(origin, direction, grow, () => maxDistance, c =>
        {
            if (self.Accepts(c) && test(c, maxDistance, out RaycastHit h))
                hits.Add(h);
        });
        // Hits stay in visiting order, not sorted by distance.
        return [.. hits];
    }
}

/*
 * Turns the public queries into calls on single colliders: rays use RaycastWorld, shape casts go
 * through Cast or CastAll to SweepWorld, and the Overlap and Check queries go through the private
 * Overlap to OverlapsShape. Each path builds a Query from the mask and trigger setting to choose
 * the colliders. Rays and casts also pass Prepare, which normalises the direction or ends the
 * query with no hit. Sizes are checked while the shape is built, before any of this, so a bad
 * radius or half extent throws even when the direction is zero. The remaining methods change or
 * reset the static state of the helper classes.
 */
namespace Orin.Engine;

/// <summary>Queries against the colliders that take part (enabled, on objects active in the
/// hierarchy). Rules: a ray or cast that starts inside a primitive collider (or a cast shape that
/// already overlaps one) does not hit it; mesh colliders are hit only on the front of a triangle.
/// Rays (<see cref="Raycast(Vector3, Vector3, float, int, QueryTriggerInteraction)"/>, the All
/// variant and line casts) never hit the ignore-raycast layer, whatever the mask. Triggers are hit
/// when <see cref="queriesHitTriggers"/> (or the query's own setting) says so. The All variants list
/// one hit per collider in no promised order. A zero direction finds nothing.</summary>
public static class Physics
{
    /// <summary>
    /// LayerNames also uses this index to place the built-in name, so the number and the name move
    /// together.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// Every bit but bit 2: ~(1 &lt;&lt; 2) is ~4, which is -5.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    /// <summary>
    /// As a signed int, -1 has all 32 bits set, one for each layer.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>Whether queries report trigger colliders unless they say otherwise; true at start.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Names the layers: the built-in names ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2,
    /// "Water" 4, "UI" 5) with the given entries laid over them.</summary>
    public static void SetLayerNames(IReadOnlyDictionary<int, string> layerNames) => LayerNames.Set(layerNames);

    /// <summary>Refreshes every world shape now (after changing a mesh collider's arrays in place).</summary>
    public static void SyncTransforms()
    {
        // Writing into a mesh's arrays runs no setter, so the change has to be announced here
        // before Sync is asked to bring the world shapes up to date.
        PhysicsWorld.ShapeChanged();
        PhysicsWorld.Sync();
    }

    // ---- rays ----
    // Overloads taking a Ray come after those taking vectors: script names number overloads in
    // declaration order, and the vector ones had their names first.

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The ray flag marks the queries that leave out the ignore-raycast layer even when the
        // mask includes it; shape casts and overlaps pass false.
        var query = new Query(layerMask, queryTriggerInteraction, ray: true);
        hitInfo = default;
        // Prepare normalises direction in place, and the lambda below captures that same variable,
        // so colliders receive the unit vector RaycastWorld requires and hit distances are world
        // distances. Calling it after the search would hand them the raw vector.
        if (!Prepare(ref direction, maxDistance))
            return false;
        // Vector3.zero is the half size of what moves along the ray: a ray has no thickness,
        // whereas Cast passes the extents of its shape here. The limit reaches the lambda from the
        // query, so a collider need not look beyond it.
        return query.Nearest(origin, direction, Vector3.zero, maxDistance,
            (Collider c, float limit, out RaycastHit h) => c.RaycastWorld(origin, direction, limit, out h), out hitInfo);
    }

    /// <summary>
    /// The Ray overloads only unpack the origin and direction, so the direction and distance checks
    /// are those of the vector overloads.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var query = new Query(layerMask, queryTriggerInteraction, ray: true);
        // An unusable direction or distance gives an empty array, not null, so callers can loop
        // over the result without a check.
        if (!Prepare(ref direction, maxDistance))
            return [];
        return query.All(origin, direction, Vector3.zero, maxDistance,
            (Collider c, float limit, out RaycastHit h) => c.RaycastWorld(origin, direction, limit, out h));
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The difference serves as both direction and length: from (0, 0, 0) to (3, 0, 4) the
        // limit is 5 and Raycast normalises the direction to (0.6, 0, 0.8). Equal points give a
        // zero direction and so no hit, even on a surface at that point.
        Vector3 d = end - start;
        return Raycast(start, d, out hitInfo, d.magnitude, layerMask, queryTriggerInteraction);
    }

    // ---- sphere casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ConvexShape.Sphere(origin, CheckRadius(radius)), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask leaves out the ignore-raycast layer, but unlike a ray this cast does not
    /// force that, so the caller's mask decides.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// CheckRadius runs while the arguments are evaluated, so a negative, NaN or infinite radius
    /// throws before CastAll starts.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(ConvexShape.Sphere(origin, CheckRadius(radius)), direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- box casts ----

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction) =>
        BoxCast(center, halfExtents, direction, out _, Quaternion.identity);

    /// <summary>
    /// Same cast as the overload with a hit, which is discarded; the nearest hit is still searched
    /// for.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The defaults of the longer overload fill in the rest: no distance limit,
    /// DefaultRaycastLayers and the global trigger setting.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo) =>
        BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.identity);

    /// <summary>
    /// The extents are half sizes, so (0.5, 0.5, 0.5) sweeps a cube with sides of 1. The
    /// orientation stays fixed during the sweep; only the centre moves.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(Box(center, halfExtents, orientation), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction) =>
        BoxCastAll(center, halfExtents, direction, Quaternion.identity);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(Box(center, halfExtents, orientation), direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- capsule casts ----

    /// <summary>A capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The radius extends beyond both points: (0, 0, 0) and (0, 2, 0) with radius 0.5 make a
    /// capsule 3 long. Equal points make a sphere.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ConvexShape.Capsule(point1, point2, CheckRadius(radius)), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(ConvexShape.Capsule(point1, point2, CheckRadius(radius)), direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Sphere(position, CheckRadius(radius)), layerMask, queryTriggerInteraction, stopAtFirst: false);

    /// <summary>
    /// The Overlap queries default to AllLayers and the Check queries to DefaultRaycastLayers, so
    /// with default arguments a collider on layer 2 can be listed by OverlapBox while CheckBox
    /// leaves it out.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(Box(center, halfExtents, orientation), layerMask, queryTriggerInteraction, stopAtFirst: false);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Capsule(point0, point1, CheckRadius(radius)), layerMask, queryTriggerInteraction, stopAtFirst: false);

    /// <summary>
    /// Only presence matters here, so stopAtFirst spares the shape tests after the first match and
    /// the array holds at most one collider.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Sphere(position, CheckRadius(radius)), layerMask, queryTriggerInteraction, stopAtFirst: true).Length > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.identity);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(Box(center, halfExtents, orientation), layerMask, queryTriggerInteraction, stopAtFirst: true).Length > 0;

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(ConvexShape.Capsule(start, end, CheckRadius(radius)), layerMask, queryTriggerInteraction, stopAtFirst: true).Length > 0;

    // ---- ignoring ----

    /// <summary>Stops (or restarts) trigger notifications between the two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        CollisionIgnores.SetPair(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        // IsPairIgnored does not touch its arguments while no pair is stored, so without these
        // checks a null would give false or an exception depending on earlier calls.
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return CollisionIgnores.IsPairIgnored(collider1, collider2);
    }

    /// <summary>Stops (or restarts) trigger notifications between colliders on the two layers (0 to 31).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => CollisionIgnores.SetLayers(layer1, layer2, ignore);

    /// <summary>
    /// A layer outside 0 to 31 throws here, as it does when setting, instead of counting as not
    /// ignored.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => CollisionIgnores.AreLayersIgnored(layer1, layer2);

    // ---- engine ----

    /// <summary>Back to the start state: no colliders, built-in layer names, nothing ignored, triggers hit.</summary>
    internal static void Reset()
    {
        PhysicsWorld.Reset();
        TriggerTracker.Reset();
        CollisionIgnores.Reset();
        LayerNames.Reset();
        // The only mutable state held by this class itself; the calls above reset the state kept
        // in the helper classes.
        queriesHitTriggers = true;
    }

    /// <summary>Applies the engine options and hooks the trigger pass into the frame.</summary>
    internal static void Configure(EngineOptions options)
    {
        // Without names in the options the current ones stay in place. Given names replace the
        // earlier custom ones, since Set starts again from the built-in list.
        if (options.LayerNames is not null)
            LayerNames.Set(options.LayerNames);
        // Removing the hook before adding it keeps a single registration when Configure runs
        // again; a second one would run the trigger step twice in a frame.
        Engine.RemoveFrameHook(FramePhase.AfterLateUpdate, TriggerTracker.Step);
        Engine.AddFrameHook(FramePhase.AfterLateUpdate, TriggerTracker.Step);
    }

    private static bool Cast(ConvexShape moving, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction)
    {
        var query = new Query(layerMask, queryTriggerInteraction, ray: false);
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance))
            return false;
        Bounds b = moving.GetBounds();
        // The query receives the centre and half size of the shape's world bounds, while
        // SweepWorld tests the exact shape. A capsule from (0, 0, 0) to (0, 2, 0) with radius 0.5
        // gives the centre (0, 1, 0) and extents (0.5, 1.5, 0.5).
        return query.Nearest(b.center, direction, b.extents, maxDistance,
            (Collider c, float limit, out RaycastHit h) => c.SweepWorld(moving, direction, limit, out h), out hitInfo);
    }

    /// <summary>
    /// Follows the same steps as Cast, but collects a hit per collider and returns an empty array
    /// where Cast returns false.
    /// </summary>
    private static RaycastHit[] CastAll(ConvexShape moving, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction)
    {
        var query = new Query(layerMask, queryTriggerInteraction, ray: false);
        if (!Prepare(ref direction, maxDistance))
            return [];
        Bounds b = moving.GetBounds();
        return query.All(b.center, direction, b.extents, maxDistance,
            (Collider c, float limit, out RaycastHit h) => c.SweepWorld(moving, direction, limit, out h));
    }

    private static Collider[] Overlap(ConvexShape shape, int layerMask, QueryTriggerInteraction queryTriggerInteraction, bool stopAtFirst)
    {
        var query = new Query(layerMask, queryTriggerInteraction, ray: false);
        var found = new List<Collider>();
        // The bounds only narrow the search; a collider is added after the exact shape test in the
        // lambda.
        PhysicsWorld.Candidates(shape.GetBounds(), c =>
        {
            // The callback has no way to end the walk, so once a match is enough it returns at
            // once for the remaining candidates. The layer and trigger filter comes before the
            // costlier shape test.
            if ((stopAtFirst && found.Count > 0) || !query.Accepts(c))
                return;
            if (c.OverlapsShape(shape))
                found.Add(c);
        });
        return [.. found];
    }

    private static ConvexShape Box(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        // The negated comparison also rejects NaN, which a test for less than zero would let
        // through. Zero is allowed and gives a flat box, a line or a point.
        if (!(halfExtents.x >= 0f && halfExtents.y >= 0f && halfExtents.z >= 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be zero or more");
        // A quaternion that is not of unit length would distort the extents as well as turn them,
        // so it is normalised first.
        return ConvexShape.OrientedBox(center, halfExtents, orientation.normalized);
    }

    /// <summary>
    /// Returns the radius unchanged, so the check can stand inside the argument list that builds a
    /// shape.
    /// </summary>
    private static float CheckRadius(float radius)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be a finite number of zero or more");
        return radius;
    }

    /// <summary>
    /// Returns false when the query cannot find anything, which callers report as no hit instead of
    /// throwing. The direction is overwritten only on success.
    /// </summary>
    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        // Rejects negative and NaN distances. Zero passes, and so does infinity, the default of
        // the public queries.
        if (!(maxDistance >= 0f))
            return false;
        float length = direction.magnitude;
        // Catches a zero vector and NaN in the first test and an infinite length in the second;
        // dividing by any of these would give a useless direction.
        if (!(length > 0f) || float.IsInfinity(length))
            return false;
        // (0, 0, 4) becomes (0, 0, 1). maxDistance is not scaled along with it, so it counts world
        // units whatever length the caller's direction had.
        direction /= length;
        return true;
    }
}

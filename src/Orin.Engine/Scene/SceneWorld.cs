/*
 * Drives components through awake, enable, start, update, disable and destroy as objects are
 * placed, switched, moved and removed. What a callback has already been told is kept in flags:
 * activeNotified on an object, awoken, enableNotified and started on a component.
 * RefreshActivation compares activeInHierarchy with those flags and calls what is missing, so any
 * change of placement or active state has to be followed by it. Flags are set before the callback
 * they stand for and conditions are tested again after it, because callbacks can re-enter this
 * class. Timed destroys wait in a list until ApplyDueDestroys, and the frame passes work on a
 * snapshot of the registered scripts.
 */
namespace Orin.Engine;

/// <summary>The loaded scenes and every rule that moves components through their lifecycle.
/// Main thread only.</summary>
internal static class SceneWorld
{
    private const double TimeTolerance = 1e-6;

    private static readonly List<SceneData> loaded = [];
    /// <summary>
    /// Kept in registration order, which is the order the frame passes call them in. Scripts on
    /// inactive objects are in it too, and destroyed ones stay until the next RemoveAll, so readers
    /// test isDestroyed.
    /// </summary>
    private static readonly List<ScriptComponent> scripts = [];
    private static readonly List<(EngineObject Target, double Due)> pendingDestroys = [];
    /// <summary>
    /// Shared by RunStartAndUpdate and RunLateUpdate, so the two must not nest: the inner pass
    /// would clear entries the outer one has yet to read.
    /// </summary>
    private static ScriptComponent[] passBuffer = [];
    /// <summary>
    /// Made on first use and kept out of the loaded list, which is why UnloadAll passes its objects
    /// by.
    /// </summary>
    private static SceneData? dontDestroy;

    static SceneWorld()
    {
        ActiveScene = new SceneData("");
        loaded.Add(ActiveScene);
    }

    public static SceneData ActiveScene { get; private set; }

    public static IReadOnlyList<SceneData> LoadedScenes => loaded;

    /// <summary>
    /// Marks objects and scripts as destroyed by flag alone; no disable or destroy callback runs.
    /// The objects have to be gathered before the lists are cleared, since the enumeration walks
    /// those lists.
    /// </summary>
    public static void Reset()
    {
        foreach (SceneObject o in EnumerateLoadedObjects().ToArray())
            o.isDestroyed = true;
        foreach (ScriptComponent s in scripts)
            s.isDestroyed = true;
        foreach (SceneData s in loaded)
            s.IsLoaded = false;
        loaded.Clear();
        scripts.Clear();
        pendingDestroys.Clear();
        dontDestroy = null;
        ActiveScene = new SceneData("");
        loaded.Add(ActiveScene);
    }

    // ---- hierarchy ----

    public static void PlaceAsRoot(SceneObject obj, SceneData scene, bool refresh)
    {
        scene.Roots.Add(obj);
        obj.rootScene = scene;
        if (refresh)
            RefreshActivation(obj);
    }

    public static void SetParent(SceneNode node, SceneNode? newParent, bool worldPositionStays)
    {
        SceneObject obj = node.sceneObject;
        if (obj.isDestroyed)
            throw new InvalidOperationException($"the object '{obj.name}' has been destroyed");
        if (newParent is not null && newParent.sceneObject.isDestroyed)
            throw new ArgumentException($"the new parent '{newParent.name}' has been destroyed", nameof(newParent));
        // A node placed under its own subtree would close a loop, and the walks up to the root and
        // down the children would not end.
        if (newParent is not null && newParent.IsChildOf(node))
        {
            Log.Error($"'{obj.name}' cannot be put under '{newParent.name}': that is itself or one of its children");
            return;
        }
        if (ReferenceEquals(node.parentNode, newParent))
            return;

        // The world pose is read while the old parent is still in place, because Attach changes
        // what it is computed from.
        Vector3 worldPosition = node.position;
        Quaternion worldRotation = node.rotation;
        Vector3 worldScale = node.lossyScale;
        // Taken from the old root, so an object that loses its parent becomes a root of the same
        // scene. It is null for a template, which then stays outside every scene.
        SceneData? scene = node.root.sceneObject.rootScene;

        Attach(node, newParent, scene);

        if (worldPositionStays)
        {
            node.rotation = worldRotation;
            if (newParent is not null)
            {
                // Scale is converted axis by axis: a world scale of 6 under a parent scale of 2
                // gives a local scale of 3.
                Vector3 ps = newParent.lossyScale;
                node.localScale = new Vector3(Divide(worldScale.x, ps.x), Divide(worldScale.y, ps.y), Divide(worldScale.z, ps.z));
            }
            else
            {
                node.localScale = worldScale;
            }
            node.position = worldPosition;
        }
        // Runs after the pose is restored, so that awake and enable callbacks see the object in
        // its final place.
        RefreshActivation(obj);
    }

    /// <summary>Moves the node without notifications; a new root goes to <paramref name="sceneIfRoot"/> (none for templates).</summary>
    public static void Attach(SceneNode node, SceneNode? newParent, SceneData? sceneIfRoot)
    {
        // An object is held in one list at a time, its parent's children or its scene's Roots, so
        // it leaves the old one before it enters the new one.
        SceneObject obj = node.sceneObject;
        if (node.parentNode is not null)
            node.parentNode.children.Remove(node);
        else
            obj.rootScene?.Roots.Remove(obj);
        // Anything below a root carries no scene of its own; its scene is found through the root.
        // PlaceAsRoot sets the field again when the node ends up as a root.
        obj.rootScene = null;
        node.parentNode = newParent;
        if (newParent is not null)
            newParent.children.Add(node);
        else if (sceneIfRoot is not null)
            PlaceAsRoot(obj, sceneIfRoot, refresh: false);
        node.ParentChanged();
    }

    /// <summary>
    /// Scenes hold roots, so the whole tree around the object moves, not just the object. Templates
    /// and trees already moved are left alone.
    /// </summary>
    public static void MarkDontDestroyOnLoad(SceneObject obj)
    {
        SceneObject root = obj.node.root.sceneObject;
        if (root.rootScene is null || ReferenceEquals(root.rootScene, dontDestroy))
            return;
        if (dontDestroy is null)
            dontDestroy = new SceneData("DontDestroyOnLoad");
        root.rootScene.Roots.Remove(root);
        root.rootScene = dontDestroy;
        dontDestroy.Roots.Add(root);
    }

    /// <summary>Every object of the loaded scenes (then of the survivors), roots in order, depth first.</summary>
    public static IEnumerable<SceneObject> EnumerateLoadedObjects()
    {
        foreach (SceneData scene in loaded.ToArray())
        {
            foreach (SceneObject o in EnumerateScene(scene))
                yield return o;
        }
        if (dontDestroy is not null)
        {
            foreach (SceneObject o in EnumerateScene(dontDestroy))
                yield return o;
        }
    }

    public static IEnumerable<SceneObject> EnumerateScene(SceneData scene)
    {
        // Roots and children are copied as the walk reaches them, so callers may change the
        // hierarchy meanwhile. An object removed after its copy was taken is still returned.
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            foreach (SceneObject o in root.SelfAndDescendants(includeInactive: true))
                yield return o;
        }
    }

    // ---- lifecycle ----

    public static void RegisterScript(ScriptComponent script) => scripts.Add(script);

    /// <summary>
    /// On an object not yet notified as active nothing happens here; RefreshActivation awakes the
    /// component when the object becomes active. A component that does not want to be enabled is
    /// still awoken.
    /// </summary>
    public static void ComponentAdded(Component c)
    {
        SceneObject obj = c.sceneObject;
        if (!obj.activeNotified)
            return;
        c.awoken = true;
        c.LifecycleAwake();
        // Awake may have switched the object off, destroyed the component, or switched the object
        // off and on again, in which case the nested refresh has already enabled it.
        if (obj.activeNotified && c.wantsEnable && !c.enableNotified && !c.isDestroyed && !c.isDestroying)
        {
            c.enableNotified = true;
            c.LifecycleEnable();
        }
    }

    /// <summary>Brings the notified state of the object's subtree in line with activeInHierarchy:
    /// Awake (first time) and OnEnable for what became active, OnDisable for what stopped being.</summary>
    public static void RefreshActivation(SceneObject obj)
    {
        if (obj.isDestroyed || obj.isDestroying)
            return;
        bool now = obj.activeInHierarchy;
        if (now != obj.activeNotified)
        {
            // Set before the callbacks, so a nested SetActive compares against the state now being
            // announced and this loop can notice the switch.
            obj.activeNotified = now;
            foreach (Component c in obj.components.ToArray())
            {
                if (obj.activeNotified != now)
                    break; // a callback switched the object back; that call did the rest
                if (c.isDestroyed || c.isDestroying)
                    continue;
                if (now)
                {
                    if (!c.awoken)
                    {
                        c.awoken = true;
                        c.LifecycleAwake();
                    }
                    if (obj.activeNotified && c.wantsEnable && !c.enableNotified && !c.isDestroyed)
                    {
                        c.enableNotified = true;
                        c.LifecycleEnable();
                    }
                }
                else if (c.enableNotified)
                {
                    c.enableNotified = false;
                    c.LifecycleDisable();
                }
            }
        }
        // Children are visited even when this object did not change; each compares its own state,
        // so an unchanged one gets no callbacks. Parents are notified before their children.
        foreach (SceneNode child in obj.node.children.ToArray())
            RefreshActivation(child.sceneObject);
    }

    /// <summary>
    /// Does nothing while the object is inactive, since activation looks at wantsEnable later.
    /// Repeated calls with the same value do nothing either, because enableNotified already
    /// matches.
    /// </summary>
    public static void EnabledChanged(Behaviour b)
    {
        if (b.isDestroyed || b.isDestroying || b.ownerOrNull is not { activeNotified: true })
            return;
        if (b.enabled && !b.enableNotified)
        {
            // Happens when an earlier component's Awake sets enabled on one that RefreshActivation
            // has not reached yet. The awoken flag then keeps that loop from awaking it twice.
            if (!b.awoken)
            {
                b.awoken = true;
                b.LifecycleAwake();
            }
            if (b.enabled && !b.enableNotified && b.ownerOrNull.activeNotified)
            {
                b.enableNotified = true;
                b.LifecycleEnable();
            }
        }
        else if (!b.enabled && b.enableNotified)
        {
            b.enableNotified = false;
            b.LifecycleDisable();
        }
    }

    // ---- destroying ----

    public static void ScheduleDestroy(EngineObject obj, float delaySeconds) =>
        pendingDestroys.Add((obj, Time.timeAsDouble + delaySeconds));

    /// <summary>The destroys that are due, in the order they were asked for; destroys asked for by
    /// the callbacks and already due are applied in the same pass.</summary>
    public static void ApplyDueDestroys()
    {
        // The tolerance absorbs rounding in the summed times: at time 2.0 a destroy due at
        // 2.0000005 is applied now instead of a frame later.
        double now = Time.timeAsDouble + TimeTolerance;
        // Kept entries slide down to `kept` as the pass goes, so the list is cut once at the end
        // instead of shifting per destroy; callbacks only ever append.
        int kept = 0;
        // Count is read anew each round, so destroys appended by callbacks are reached. With
        // entries due, later, due, the middle one moves to slot 0, kept ends at 1 and the last two
        // slots are cut.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var (target, due) = pendingDestroys[i];
            if (due <= now)
            {
                pendingDestroys[i] = default;
                if (!target.isDestroyed)
                    DestroyNow(target);
            }
            else
            {
                pendingDestroys[kept++] = (target, due);
            }
        }
        if (kept < pendingDestroys.Count)
            pendingDestroys.RemoveRange(kept, pendingDestroys.Count - kept);
        // DestroyNow leaves scripts in the list, and this is where they are dropped in bulk.
        scripts.RemoveAll(s => s.isDestroyed);
    }

    /// <summary>
    /// The isDestroying test stops a callback that destroys its own object or component from
    /// starting the work again. The node case must stand before the component case, because a node
    /// is a component too.
    /// </summary>
    public static void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed || obj.isDestroying)
            return;
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            case SceneNode node:
                Log.Error($"The node of '{node.name}' cannot be destroyed on its own; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.isDestroyed = true;
                break;
        }
    }

    /// <summary>OnDisable for the whole tree, then OnDestroy for the whole tree (parents before
    /// children), then the tree leaves its scene.</summary>
    private static void DestroyTree(SceneObject root)
    {
        // The tree is listed once, parents first, and every later step works on this same list.
        // Marking all of it before the first callback makes activeInHierarchy false throughout and
        // keeps RefreshActivation away.
        List<SceneObject> tree = [.. root.SelfAndDescendants(includeInactive: true)];
        foreach (SceneObject o in tree)
            o.isDestroying = true;
        foreach (SceneObject o in tree)
        {
            // With this cleared, a component added by a callback from here on is not awoken by
            // ComponentAdded.
            o.activeNotified = false;
            foreach (Component c in o.components.ToArray())
            {
                if (c.enableNotified)
                {
                    c.enableNotified = false;
                    c.LifecycleDisable();
                }
            }
        }
        foreach (SceneObject o in tree)
        {
            // Indexed against the live Count so that a component added by a destroy callback is
            // finished as well. FinishComponent does not remove from the list, so the index stays
            // valid.
            for (int i = 0; i < o.components.Count; i++)
                FinishComponent(o.components[i]);
        }
        // Only the top node is unhooked; the nodes below stay attached to their parents inside the
        // destroyed tree.
        Attach(root.node, null, null);
        foreach (SceneObject o in tree)
        {
            o.isDestroyed = true;
            o.isDestroying = false;
        }
    }

    private static void DestroyComponent(Component c)
    {
        c.isDestroying = true;
        if (c.enableNotified)
        {
            c.enableNotified = false;
            c.LifecycleDisable();
        }
        FinishComponent(c);
        // Removed last, so GetComponent can still find the component while its disable and destroy
        // callbacks run.
        c.ownerOrNull?.components.Remove(c);
    }

    /// <summary>
    /// A component that was never awoken gets no destroy callback. Routines are stopped after that
    /// callback, so that one started by it is stopped too.
    /// </summary>
    private static void FinishComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        c.isDestroying = true;
        if (c.awoken)
            c.LifecycleDestroy();
        if (c is ScriptComponent s)
        {
            RoutineScheduler.StopAll(s);
            DelayedCalls.Cancel(s, null);
        }
        c.isDestroyed = true;
        c.isDestroying = false;
    }

    // ---- scenes ----

    /// <summary>Destroys every root of every loaded scene (not the survivors) and forgets the scenes.</summary>
    public static void UnloadAll()
    {
        foreach (SceneData scene in loaded.ToArray())
        {
            foreach (SceneObject root in scene.Roots.ToArray())
                DestroyNow(root);
            scene.IsLoaded = false;
        }
        // ActiveScene is left as it was, so the caller has to follow with AddLoaded and
        // makeActive, or replace it as DestroyEverything does.
        loaded.Clear();
        scripts.RemoveAll(s => s.isDestroyed);
    }

    public static void AddLoaded(SceneData scene, bool makeActive)
    {
        loaded.Add(scene);
        if (makeActive)
            ActiveScene = scene;
    }

    /// <summary>Objects of the survivors' scene are destroyed too; for the quit path.</summary>
    public static void DestroyEverything()
    {
        UnloadAll();
        if (dontDestroy is not null)
        {
            foreach (SceneObject root in dontDestroy.Roots.ToArray())
                DestroyNow(root);
            dontDestroy = null;
        }
        scripts.RemoveAll(s => s.isDestroyed);
        ActiveScene = new SceneData("");
        loaded.Add(ActiveScene);
    }

    // ---- frame passes ----

    public static void RunStartAndUpdate()
    {
        // Scripts registered during the pass are not in the snapshot and wait for the next frame.
        // The first loop starts all that are ready before any script gets its update.
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            ScriptComponent s = passBuffer[i];
            if (!s.started && s.enableNotified && !s.isDestroyed)
            {
                s.started = true;
                s.LifecycleStart();
            }
        }
        for (int i = 0; i < n; i++)
        {
            ScriptComponent s = passBuffer[i];
            if (!s.enableNotified || s.isDestroyed)
                continue;
            // Reached by a script that was enabled after the first loop had passed it, for example
            // by another script's Start. Its own Start may disable or destroy it, hence the second
            // test.
            if (!s.started)
            {
                s.started = true;
                s.LifecycleStart();
                if (!s.enableNotified || s.isDestroyed)
                    continue;
            }
            s.LifecycleUpdate();
        }
        // Drops the references so that the buffer does not keep destroyed scripts alive between
        // passes.
        Array.Clear(passBuffer, 0, n);
    }

    public static void RunLateUpdate()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            ScriptComponent s = passBuffer[i];
            // A script enabled during the update pass after its turn has not started yet, so it
            // gets no late update until the next RunStartAndUpdate starts it.
            if (s.started && s.enableNotified && !s.isDestroyed)
                s.LifecycleLateUpdate();
        }
        Array.Clear(passBuffer, 0, n);
    }

    /// <summary>Calls every active, enabled script component.</summary>
    public static void Broadcast(Action<ScriptComponent> call)
    {
        // Uses its own copy rather than passBuffer, so it can be called from inside a frame pass.
        foreach (ScriptComponent s in scripts.ToArray())
        {
            if (s.enableNotified && !s.isDestroyed)
                call(s);
        }
    }

    /// <summary>Every live script component that has been awoken in a loaded scene.</summary>
    public static IEnumerable<ScriptComponent> AwokenScripts() =>
        scripts.ToArray().Where(s => s.awoken && !s.isDestroyed && s.ownerOrNull is { } o && o.node.root.sceneObject.rootScene is { IsLoaded: true });

    private static int Snapshot()
    {
        int n = scripts.Count;
        // Grows at least twofold to keep allocations rare: a length of 4 with 5 scripts becomes 8.
        // Only the first n entries belong to the pass.
        if (passBuffer.Length < n)
            passBuffer = new ScriptComponent[Math.Max(n, passBuffer.Length * 2)];
        scripts.CopyTo(passBuffer);
        return n;
    }

    /// <summary>
    /// A parent axis scaled to zero has no inverse, so the world value is kept as the local one
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}

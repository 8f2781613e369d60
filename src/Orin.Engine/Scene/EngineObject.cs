namespace Orin.Engine;

/// <summary>Base of everything that lives in a scene or is loaded as an asset. Once destroyed, an
/// object compares equal to null and converts to false. Two distinct objects are never equal,
/// destroyed or not, so equality is reference equality and the hash (the instance id) never
/// changes while an object sits in a set or dictionary.</summary>
public abstract class EngineObject
{
    private static int lastInstanceId;
    private readonly int instanceId;
    private string objectName = "";

    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref lastInstanceId);
    }

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    internal bool isDestroyed { get; set; }

    /// <summary>Set while the destroy callbacks run, so that they cannot start it again.</summary>
    internal bool isDestroying { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>Destroys at the scene change point of the current frame (after LateUpdate).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys at the first scene change point at least <paramref name="delaySeconds"/> of game time from now.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.isDestroyed)
            return;
        SceneWorld.ScheduleDestroy(obj, float.IsNaN(delaySeconds) ? 0f : MathF.Max(0f, delaySeconds));
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
            return;
        SceneWorld.DestroyNow(obj);
    }

    /// <summary>A copy of a scene object (with its whole tree) or of a component's object, placed as a
    /// root of the active scene. For a component the copy's matching component is returned.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Instantiate(original, null, null);

    /// <summary>Like <see cref="Instantiate{T}(T)"/>, placed under <paramref name="parent"/> with the original's local placement.</summary>
    public static T Instantiate<T>(T original, SceneNode? parent) where T : EngineObject => ObjectCloner.Instantiate(original, parent, null);

    /// <summary>Like <see cref="Instantiate{T}(T)"/>, at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, (position, rotation));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, SceneNode? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, (position, rotation));

    /// <summary>Keeps the object's whole root tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject? target = obj switch
        {
            SceneObject so => so,
            Component c => c.ownerOrNull,
            _ => null,
        };
        if (target is null || target.isDestroyed)
            return;
        SceneWorld.MarkDontDestroyOnLoad(target);
    }

    /// <summary>The first live component of type T on an object of a loaded scene, in scene order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        SceneWorld.EnumerateLoadedObjects().Where(o => includeInactive || o.activeInHierarchy)
            .Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        [.. SceneWorld.EnumerateLoadedObjects().Where(o => includeInactive || o.activeInHierarchy).SelectMany(o => o.GetComponents<T>())];

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null)
            return b!.isDestroyed;
        if (b is null)
            return a.isDestroyed;
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    public override bool Equals(object? obj) => obj is null ? isDestroyed : ReferenceEquals(this, obj);

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}

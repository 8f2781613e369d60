/*
 * A component whose lifecycle calls can be followed from a test. Each call first adds its entry to
 * the static Journal and then runs its hook, if it has one, so entries made by a hook come after
 * the call that ran it. Make builds an object and passes it to On, which sets the shared nextLabel
 * just before AddComponent creates the probe.
 */
namespace Orin.Engine.Tests;

/// <summary>Writes every lifecycle call to the journal as "label.Method"; hooks let a test act inside one.</summary>
public class Probe : ScriptComponent
{
    /// <summary>The label the next probe gets, so that its Awake inside AddComponent is already labelled.</summary>
    public static string nextLabel = "p";

    /// <summary>
    /// Read once, when the probe is constructed; a later change of nextLabel does not rename it.
    /// </summary>
    public string label = nextLabel;
    public Action<Probe>? onAwake;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onDestroy;

    public int pings;
    /// <summary>
    /// Holds the frame number of each ping, in step with pings, so a test can check when calls
    /// arrived and not just how many.
    /// </summary>
    public List<int> pingFrames = [];

    protected override void Awake()
    {
        Journal.Add($"{label}.Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{label}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{label}.Start");
        onStart?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add($"{label}.Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Journal.Add($"{label}.LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{label}.OnDisable");

    protected override void OnDestroy()
    {
        Journal.Add($"{label}.OnDestroy");
        onDestroy?.Invoke(this);
    }

    protected override void OnApplicationPause(bool paused) => Journal.Add($"{label}.OnApplicationPause({paused})");
    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{label}.OnApplicationFocus({focused})");
    protected override void OnApplicationQuit() => Journal.Add($"{label}.OnApplicationQuit");

    public void Ping()
    {
        pings++;
        pingFrames.Add(Time.frameCount);
    }

    private void SecretPing() => Ping();

    public void Greet(string who) => Journal.Add($"{label}.Greet({who})");

    public void Wave() => Journal.Add($"{label}.Wave");

    public static Probe On(SceneObject obj, string label)
    {
        nextLabel = label;
        return obj.AddComponent<Probe>();
    }

    public static Probe Make(string label, SceneNode? parent = null)
    {
        var obj = new SceneObject(label);
        // The parent is set before the component is added, so Awake already sees the object in its
        // place.
        if (parent is not null)
            obj.node.SetParent(parent, false);
        return On(obj, label);
    }
}

/*
 * Implements a motion as a component that owns one engine tween. Launch makes the tween, whose
 * setter feeds the progress to ApplyProgress; the first call there captures the start and end
 * values, and each call computes the object's state from those and the progress, not from the
 * previous step. Property setters remake an active tween until that first step, and after it only
 * store the value. The flags captured, moved and paused keep these phases apart. However the
 * component goes, OnDestroy kills the tween before it releases the callbacks.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Launch maps loop to the engine's Restart loops and pingPong to Yoyo, which runs back and forth;
/// none sets no loops at all.
/// </summary>
public enum MotionLoopType
{
    none = 0,
    loop = 1,
    pingPong = 2,
}

/// <summary>One motion of a scene object (move, rotate, scale, fade, colour, punch, shake, path), kept
/// as a component on the object it moves and run by the main tween engine as a progress from 0 to 1.
/// The operations make it and start it in the next frame; fields changed in the frame it was made
/// apply to that run. It removes itself when it completes, unless <see cref="autoDestroy"/> is off.
/// Script callbacks are kept until the component goes and are released then.</summary>
public sealed partial class MotionTween : ScriptComponent
{
    /// <summary>
    /// Awake adds to it and OnDestroy removes; the static operations search it for motions by
    /// object or name.
    /// </summary>
    private static readonly List<MotionTween> all = [];

    private string typeValue = "move";
    private string methodValue = "to";
    private float timeValue = 1f;
    private float delayValue;
    private Ease easeValue = Ease.OutQuad;
    private MotionLoopType loopValue;
    private int repeatValue = -1;
    private bool ignoreTimeScaleValue;
    private Tween? tween;
    /// <summary>
    /// Set at the first step. While it is false, a changed property relaunches an active tween.
    /// </summary>
    private bool moved;
    private bool captured;
    /// <summary>
    /// Set by Pause and Rewind but not by disabling, so that enabling the component does not resume
    /// a motion the script paused.
    /// </summary>
    private bool paused;
    private readonly List<Vector3> waypoints = [];
    private MotionPath? path;
    private LUACALLBACKFUNC? onStart, onUpdate, onComplete, onLoop;
    /// <summary>
    /// The fixed seed makes new motions draw the same random sequence; SeedShakes sets another.
    /// </summary>
    private Random random = new(1);

    // What the run goes from and to, captured when it first moves.
    private Vector3 fromVec, toVec, baseVec;
    private readonly List<(Func<Color> Get, Action<Color> Set, Color Start)> colorTargets = [];

    /// <summary>A name for <see cref="StopByName"/> and <see cref="FindByName"/>.</summary>
    public string id = "";

    /// <summary>With a value above 0, a path run takes its length over this speed instead of <see cref="time"/>.</summary>
    public float speed;

    /// <summary>Moves and rotations in the parent's space instead of the world's.</summary>
    public bool isLocal;

    public bool orientToPath;

    /// <summary>How far ahead on the path (a fraction of it) an oriented object looks.</summary>
    public float lookAhead = 0.05f;

    public bool closedPath;

    /// <summary>A Catmull-Rom curve through the waypoints instead of straight lines.</summary>
    public bool curved = true;

    /// <summary>Fade and colour also change the object's children.</summary>
    public bool includeChildren = true;

    /// <summary>The vector the run goes to, by, or from; the punch and shake amount.</summary>
    public Vector3 amount;

    /// <summary>
    /// The end colour of a "to" run and the starting colour of a "from" run.
    /// </summary>
    public Color toColor = Color.white;
    public float toAlpha;

    public bool autoDestroy = true;
    /// <summary>
    /// A plain field read at launch, so a later change shows only in the next tween made.
    /// </summary>
    public float easeOvershoot = EaseCurves.DefaultOvershoot;

    /// <summary>Whether it starts again by itself when the component is enabled after a stop.</summary>
    public bool playOnStart = true;

    public string type
    {
        get => typeValue;
        set
        {
            typeValue = value ?? "move";
            Relaunch();
        }
    }

    /// <summary>"to", "by", "add" or "from".</summary>
    public string method
    {
        get => methodValue;
        set
        {
            methodValue = value ?? "to";
            Relaunch();
        }
    }

    public float time
    {
        get => timeValue;
        set
        {
            timeValue = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            Relaunch();
        }
    }

    public float delay
    {
        get => delayValue;
        set
        {
            delayValue = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            Relaunch();
        }
    }

    public Ease easeType
    {
        get => easeValue;
        set
        {
            easeValue = Enum.IsDefined(value) ? value : Ease.OutQuad;
            Relaunch();
        }
    }

    public MotionLoopType loopType
    {
        get => loopValue;
        set
        {
            loopValue = Enum.IsDefined(value) ? value : MotionLoopType.none;
            Relaunch();
        }
    }

    /// <summary>Runs of a looping motion; −1 for endless.</summary>
    public int repeatCount
    {
        get => repeatValue;
        set
        {
            // Negative values mean endless and 0 becomes 1: -5 gives -1, 0 gives 1, and 3 stays 3.
            repeatValue = value < 0 ? -1 : Math.Max(1, value);
            Relaunch();
        }
    }

    public bool ignoreTimeScale
    {
        get => ignoreTimeScaleValue;
        set
        {
            ignoreTimeScaleValue = value;
            Relaunch();
        }
    }

    /// <summary>
    /// Also false while the component is disabled, as OnDisable pauses the tween.
    /// </summary>
    public bool isRunning => tween is { isActive: true, isPlaying: true } && !paused;
    public bool isPaused => paused;

    /// <summary>Progress of the current run, 0 to 1.</summary>
    public float percentage => tween is { isActive: true } t && t.duration > 0f ? t.Elapsed(false) / t.duration : (tween is { isComplete: true } ? 1f : 0f);

    public float elapsed => tween?.Elapsed() ?? 0f;
    public int elapsedLoops => tween?.completedLoops ?? 0;
    public float pathLength => Path()?.length ?? 0f;
    public int waypointCount => waypoints.Count;
    public SceneObject? target => Owner;

    internal Tween? engineTween => tween;

    public void AddWaypoint(Vector3 point)
    {
        waypoints.Add(point);
        // Forces a rebuild on the next use. A run under way then follows the new path but keeps
        // the duration it was launched with.
        path = null;
    }

    public void ClearWaypoints()
    {
        waypoints.Clear();
        path = null;
    }

    /// <summary>
    /// An index out of range gives the zero vector instead of an exception.
    /// </summary>
    public Vector3 GetWaypoint(int index) => index >= 0 && index < waypoints.Count ? waypoints[index] : Vector3.zero;

    /// <summary>The point a fraction along the path (the waypoints as they are now).</summary>
    public Vector3 PointOnPath(float percent) => Path()?.PointAt(percent) ?? node.position;

    /// <summary>
    /// The motion owns the callback from here: an earlier one in the slot is released now, this one
    /// when it is replaced or the component goes.
    /// </summary>
    public void OnStart(LUACALLBACKFUNC callback) => Replace(ref onStart, callback);
    public void OnUpdate(LUACALLBACKFUNC callback) => Replace(ref onUpdate, callback);
    public void OnComplete(LUACALLBACKFUNC callback) => Replace(ref onComplete, callback);
    public void OnLoopComplete(LUACALLBACKFUNC callback) => Replace(ref onLoop, callback);

    /// <summary>Starts the run again from the object's current state.</summary>
    public void Play()
    {
        // A paused motion counts as not running, so Play starts it over instead of continuing it
        // as Resume does.
        if (isRunning)
            return;
        moved = false;
        // Makes the next step capture anew, from the state the object is in by then.
        captured = false;
        paused = false;
        Launch();
    }

    public void Pause()
    {
        if (tween is { isActive: true })
        {
            tween.Pause();
            paused = true;
        }
    }

    public void Resume()
    {
        if (tween is { isActive: true } && paused)
        {
            paused = false;
            tween.Play();
        }
    }

    /// <summary>Ends the run where it is and removes the component.</summary>
    public void Stop()
    {
        // Killing drops the completion handler first, so a stopped motion does not call
        // onComplete.
        Kill();
        if (Owner is not null)
            Destroy(this);
    }

    /// <summary>Jumps to the end of the run (completing it).</summary>
    public void Complete()
    {
        if (tween is { isActive: true })
            tween.Complete();
    }

    /// <summary>Runs again from the values captured at the start of the current run.</summary>
    public void Restart()
    {
        // An active tween keeps its captured ends; without one, Play captures new ones.
        if (tween is { isActive: true })
            tween.Restart();
        else
            Play();
    }

    /// <summary>Back to the start of the run, paused there.</summary>
    public void Rewind()
    {
        if (tween is { isActive: true })
        {
            tween.Rewind();
            // Marked as paused so that Resume can run it from the beginning and enabling the
            // component does not.
            paused = true;
        }
    }

    // ---- running -------------------------------------------------------------------------

    private void Launch()
    {
        // A motion has one tween at a time; if the former one stayed, both would write to the
        // object.
        Kill();
        if (Owner is null)
            return;
        float duration = timeValue;
        // A path of length 10 at speed 5 runs for 2 seconds.
        if (typeValue == "path" && speed > 0f && Path() is MotionPath p)
            duration = p.length / speed;
        float progress = 0f;
        // The engine animates only this local number from 0 to 1; the ease shapes it, and
        // ApplyProgress turns it into a state of the object.
        Tweener<float> t = Tweens.To(() => progress, v =>
        {
            progress = v;
            ApplyProgress(v);
        }, 1f, duration, this);
        t.delay = delayValue;
        // Only the two short names are forced to linear; punchPosition, shakeScale and the like
        // keep the chosen ease.
        t.ease = typeValue is "punch" or "shake" ? Ease.Linear : easeValue;
        t.easeOvershootOrAmplitude = easeOvershoot;
        t.ignoreTimeScale = ignoreTimeScaleValue;
        if (loopValue != MotionLoopType.none)
            t.SetLoops(repeatValue, loopValue == MotionLoopType.pingPong ? LoopType.Yoyo : LoopType.Restart);
        // The field is read at the time of the call, so a callback set after launch is still used.
        t.onStepComplete = () => onLoop?.Call();
        t.onComplete = Finished;
        tween = t;
    }

    // Changes made before the run first moves remake it; later ones wait for the next Play or Restart.
    private void Relaunch()
    {
        if (tween is { isActive: true } && !moved)
            Launch();
    }

    private void Kill()
    {
        if (tween is null)
            return;
        Tween t = tween;
        // The field and the handlers are cleared before the kill, so nothing the engine does while
        // killing can reach Finished.
        tween = null;
        t.onComplete = null;
        t.onStepComplete = null;
        t.Kill();
    }

    private void Finished()
    {
        // The callback comes first, since destroying the component releases it. It may itself
        // destroy the component, hence the look at Owner afterwards.
        onComplete?.Call();
        if (autoDestroy && Owner is not null)
            Destroy(this);
    }

    private void ApplyProgress(float p)
    {
        if (Owner is null)
            return;
        // Capturing here and not at launch lets changes made to the object before the first step
        // count.
        if (!captured)
        {
            captured = true;
            Capture();
        }
        if (!moved)
        {
            // Set before the call, so property changes inside onStart are stored without
            // relaunching. The ends are already captured, so moving the object there does not
            // alter them.
            moved = true;
            onStart?.Call();
        }
        SceneNode n = node;
        switch (typeValue)
        {
            case "move":
                // Unclamped because an overshooting ease takes the progress outside 0 to 1: going
                // from 0 to 10, a progress of 1.1 gives 11.
                SetPosition(n, Vector3.LerpUnclamped(fromVec, toVec, p));
                break;
            case "rotate":
                SetEuler(n, Vector3.LerpUnclamped(fromVec, toVec, p));
                break;
            case "scale":
                n.localScale = Vector3.LerpUnclamped(fromVec, toVec, p);
                break;
            case "fade":
                // The colour is rebuilt from the captured start, so changes made to it elsewhere
                // during the run are overwritten.
                foreach (var (_, set, start) in colorTargets)
                    set(new Color(start.r, start.g, start.b, Mathf.LerpUnclamped(fromVec.x, toVec.x, p)));
                break;
            case "color":
                // For "from" the two ends swap, so each target returns to its own start colour.
                foreach (var (_, set, start) in colorTargets)
                    set(Color.LerpUnclamped(methodValue == "from" ? toColor : start, methodValue == "from" ? start : toColor, p));
                break;
            case "punchPosition":
            case "punch":
                SetPosition(n, baseVec + MotionShapes.Punch(amount, p));
                break;
            case "punchRotation":
                SetEuler(n, baseVec + MotionShapes.Punch(amount, p));
                break;
            case "punchScale":
                n.localScale = baseVec + MotionShapes.Punch(amount, p);
                break;
            case "shakePosition":
            case "shake":
                SetPosition(n, baseVec + MotionShapes.Shake(amount, p, random));
                break;
            case "shakeRotation":
                SetEuler(n, baseVec + MotionShapes.Shake(amount, p, random));
                break;
            case "shakeScale":
                n.localScale = baseVec + MotionShapes.Shake(amount, p, random);
                break;
            case "path":
                if (Path() is MotionPath path)
                {
                    Vector3 at = path.PointAt(p);
                    SetPosition(n, at);
                    if (orientToPath)
                    {
                        // At progress 0.5 with the default lookAhead this is the point at 0.55.
                        // The minimum of 0.001 keeps the point ahead when lookAhead is 0 or
                        // negative.
                        Vector3 ahead = path.PointAt(p + Math.Max(lookAhead, 0.001f));
                        // Path points are in the parent's space when isLocal is set, while the
                        // comparison and LookAt below need a world point.
                        Vector3 look = isLocal && n.parent is not null ? n.parent.TransformPoint(ahead) : ahead;
                        // A point on top of the object gives no direction to face.
                        if (Vector3.Distance(look, n.position) > 1e-5f)
                            n.LookAt(look);
                    }
                }
                break;
            case "look":
                {
                    Vector3 from = fromVec;
                    n.eulerAngles = Vector3.LerpUnclamped(from, toVec, p);
                    break;
                }
        }
        // Comes after the switch, so the callback sees the object's new state; a type without a
        // branch above still gets here.
        onUpdate?.Call();
    }

    private void Capture()
    {
        SceneNode n = node;
        Vector3 position = isLocal ? n.localPosition : n.position;
        Vector3 euler = isLocal ? n.localEulerAngles : n.eulerAngles;
        Vector3 scale = n.localScale;
        switch (typeValue)
        {
            case "move":
                (fromVec, toVec) = Ends(position, amount, additive: true);
                break;
            case "rotate":
                (fromVec, toVec) = Ends(euler, amount, additive: true);
                // Replaces the plain end with one reached the shorter way: y at 350 with a goal of
                // 10 ends at 370.
                if (methodValue == "to")
                    toVec = euler + new Vector3(DeltaAngle(euler.x, amount.x), DeltaAngle(euler.y, amount.y), DeltaAngle(euler.z, amount.z));
                break;
            // The multiplying "by" is handled here because Ends would treat it as an offset.
            case "scale":
                (fromVec, toVec) = methodValue == "by" ? (scale, Vector3.Scale(scale, amount)) : Ends(scale, amount, additive: true);
                break;
            case "fade":
            case "color":
                CollectColors();
                // The first target's alpha stands for the whole set; with no targets, 1 is used
                // and the run changes nothing.
                float a = colorTargets.Count > 0 ? colorTargets[0].Start.a : 1f;
                (fromVec, toVec) = methodValue == "from" ? (new Vector3(toAlpha, 0f, 0f), new Vector3(a, 0f, 0f)) : (new Vector3(a, 0f, 0f), new Vector3(toAlpha, 0f, 0f));
                break;
            case "punchRotation":
            case "shakeRotation":
                baseVec = euler;
                break;
            case "punchScale":
            case "shakeScale":
                baseVec = scale;
                break;
            case "look":
                fromVec = n.eulerAngles;
                // Turns the object for a moment to read the goal angles, then puts it back, so the
                // run starts from where it faced.
                n.LookAt(amount);
                Vector3 end = n.eulerAngles;
                n.eulerAngles = fromVec;
                toVec = fromVec + new Vector3(DeltaAngle(fromVec.x, end.x), DeltaAngle(fromVec.y, end.y), DeltaAngle(fromVec.z, end.z));
                break;
            default:
                baseVec = position;
                break;
        }
    }

    /// <summary>
    /// A method other than "by", "add" or "from" counts as "to". With current 5 and value 3, "by"
    /// runs 5 to 8, "from" runs 3 to 5 and "to" runs 5 to 3.
    /// </summary>
    private (Vector3 From, Vector3 To) Ends(Vector3 current, Vector3 value, bool additive) => methodValue switch
    {
        "by" or "add" when additive => (current, current + value),
        "from" => (value, current),
        _ => (current, value),
    };

    /// <summary>
    /// The shortest signed turn, from -180 to 180: from 10 to 350 the difference of 340 becomes
    /// -20.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    private void CollectColors()
    {
        // Emptied so that a new Play does not keep the start colours of the previous run.
        colorTargets.Clear();
        SceneObject o = sceneObject;
        IEnumerable<Component> comps = includeChildren ? o.GetComponentsInChildren<Component>(true) : o.GetComponents<Component>();
        foreach (Component c in comps)
        {
            switch (c)
            {
                case SpriteRenderer sr:
                    colorTargets.Add((() => sr.color, v => sr.color = v, sr.color));
                    break;
                case Graphic g:
                    colorTargets.Add((() => g.color, v => g.color = v, g.color));
                    break;
                case MeshRenderer mr:
                    colorTargets.Add((() => mr.material.color, v => mr.material.color = v, mr.material.color));
                    break;
            }
        }
    }

    private void SetPosition(SceneNode n, Vector3 v)
    {
        if (isLocal)
            n.localPosition = v;
        else
            n.position = v;
    }

    private void SetEuler(SceneNode n, Vector3 v)
    {
        if (isLocal)
            n.localEulerAngles = v;
        else
            n.eulerAngles = v;
    }

    private MotionPath? Path()
    {
        // A path needs two points; with fewer this returns null and the callers leave the object
        // alone.
        if (path is null && waypoints.Count >= 2)
            path = new MotionPath(waypoints, curved, closedPath);
        // curved and closedPath are plain fields that signal no change, so they are compared on
        // each use.
        return path is not null && (path.curved != curved || path.closed != closedPath) ? path = new MotionPath(waypoints, curved, closedPath) : path;
    }

    private static void Replace(ref LUACALLBACKFUNC? slot, LUACALLBACKFUNC? callback)
    {
        Release(slot);
        slot = callback;
    }

    private static void Release(LUACALLBACKFUNC? callback) => KeptCallbacks.Release(callback);

    protected override void Awake() => all.Add(this);

    protected override void OnDestroy()
    {
        all.Remove(this);
        // Must precede the releases, so the tween cannot call a released callback.
        Kill();
        Release(onStart);
        Release(onUpdate);
        Release(onComplete);
        Release(onLoop);
        onStart = onUpdate = onComplete = onLoop = null;
    }

    protected override void OnDisable()
    {
        // Leaves the paused flag alone, so OnEnable can tell this pause from one the script asked
        // for.
        if (tween is { isActive: true })
            tween.Pause();
    }

    protected override void OnEnable()
    {
        if (tween is { isActive: true } && !paused)
            tween.Play();
    }

    internal static IReadOnlyList<MotionTween> Live => all;

    /// <summary>
    /// Null once the component is destroyed or when sceneObject throws for lack of an object, so
    /// callers need only a null check before touching the object.
    /// </summary>
    private SceneObject? Owner
    {
        get
        {
            if (!this)
                return null;
            try
            {
                return sceneObject;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Replaces the fixed seed; equal seeds draw equal sequences.
    /// </summary>
    internal static void SeedShakes(MotionTween m, int seed) => m.random = new Random(seed);
}

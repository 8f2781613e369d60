/*
 * Gives callers the static entry points for motions. Each operation hands Make a type name, a
 * method name and usually a small setup action; Make adds the component, fills its private fields,
 * corrects bad values and launches it. The two names later choose the branch that captures and
 * applies the values. The per-frame update methods bypass all this and move the object directly by
 * one frame's share. The group controls reach the shared list of live motions through Alive and
 * On, and loop over copies of it.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>The operations: each makes a motion on the target object and returns it (none, with one
/// log line, for no target). Every operation takes (target, value, time), (target, value, time, delay,
/// ease) or (target, value, time, completion callback).</summary>
public sealed partial class MotionTween
{
    /// <summary>
    /// The start is taken when the run first moves: the object goes from wherever it is then to
    /// value, in world space unless isLocal is set.
    /// </summary>
    public static MotionTween? MoveTo(SceneObject? target, Vector3 value, float time) => Make(target, "move", "to", time, v => v.amount = value);
    /// <summary>
    /// The setup writes the private fields directly, past the checks in the property setters; Make
    /// repeats those checks for delay and ease afterwards.
    /// </summary>
    public static MotionTween? MoveTo(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "move", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    /// <summary>
    /// The callback can be stored without releasing an earlier one because the component is new; it
    /// belongs to the motion from here on.
    /// </summary>
    public static MotionTween? MoveTo(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "move", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Value is an offset here: an object at x 5 moved by 3 ends at 8.
    /// </summary>
    public static MotionTween? MoveBy(SceneObject? target, Vector3 value, float time) => Make(target, "move", "by", time, v => v.amount = value);
    public static MotionTween? MoveBy(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "move", "by", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? MoveBy(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "move", "by", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Runs from value back to the current place: with x at 5 and value 3, the object jumps to 3 at
    /// the first step and returns to 5.
    /// </summary>
    public static MotionTween? MoveFrom(SceneObject? target, Vector3 value, float time) => Make(target, "move", "from", time, v => v.amount = value);
    public static MotionTween? MoveFrom(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "move", "from", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? MoveFrom(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "move", "from", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// For positions "add" and "by" take the same branch in Ends, so this gives the same run as
    /// MoveBy.
    /// </summary>
    public static MotionTween? MoveAdd(SceneObject? target, Vector3 value, float time) => Make(target, "move", "add", time, v => v.amount = value);
    public static MotionTween? MoveAdd(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "move", "add", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? MoveAdd(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "move", "add", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Value is in euler degrees, and each axis takes the shorter way: from 350 to 10 it turns
    /// forward 20 degrees, not back 340.
    /// </summary>
    public static MotionTween? RotateTo(SceneObject? target, Vector3 value, float time) => Make(target, "rotate", "to", time, v => v.amount = value);
    public static MotionTween? RotateTo(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "rotate", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? RotateTo(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "rotate", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// The offset is not shortened, so a value of 360 on an axis makes a full turn.
    /// </summary>
    public static MotionTween? RotateBy(SceneObject? target, Vector3 value, float time) => Make(target, "rotate", "by", time, v => v.amount = value);
    public static MotionTween? RotateBy(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "rotate", "by", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? RotateBy(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "rotate", "by", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Interpolates plain angles from value to the current ones without choosing the shorter way:
    /// from 350 to 10 it sweeps through 340 degrees.
    /// </summary>
    public static MotionTween? RotateFrom(SceneObject? target, Vector3 value, float time) => Make(target, "rotate", "from", time, v => v.amount = value);
    public static MotionTween? RotateFrom(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "rotate", "from", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? RotateFrom(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "rotate", "from", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Same run as RotateBy, since rotation treats both method names as an added offset.
    /// </summary>
    public static MotionTween? RotateAdd(SceneObject? target, Vector3 value, float time) => Make(target, "rotate", "add", time, v => v.amount = value);
    public static MotionTween? RotateAdd(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "rotate", "add", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? RotateAdd(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "rotate", "add", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Works on localScale, so isLocal makes no difference for the scale operations.
    /// </summary>
    public static MotionTween? ScaleTo(SceneObject? target, Vector3 value, float time) => Make(target, "scale", "to", time, v => v.amount = value);
    public static MotionTween? ScaleTo(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "scale", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ScaleTo(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "scale", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Multiplies per axis: a scale of 2 by 3 ends at 6, and a 0 in value flattens that axis.
    /// </summary>
    public static MotionTween? ScaleBy(SceneObject? target, Vector3 value, float time) => Make(target, "scale", "by", time, v => v.amount = value);
    public static MotionTween? ScaleBy(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "scale", "by", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ScaleBy(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "scale", "by", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Sets the scale to value at the first step, then returns to the scale captured just before.
    /// </summary>
    public static MotionTween? ScaleFrom(SceneObject? target, Vector3 value, float time) => Make(target, "scale", "from", time, v => v.amount = value);
    public static MotionTween? ScaleFrom(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "scale", "from", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ScaleFrom(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "scale", "from", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Adds instead of multiplying: a scale of 2 with 3 added ends at 5, where ScaleBy would reach
    /// 6.
    /// </summary>
    public static MotionTween? ScaleAdd(SceneObject? target, Vector3 value, float time) => Make(target, "scale", "add", time, v => v.amount = value);
    public static MotionTween? ScaleAdd(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "scale", "add", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ScaleAdd(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "scale", "add", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Punches and shakes never read the method name; they add an offset computed from value and
    /// the progress to the captured position.
    /// </summary>
    public static MotionTween? PunchPosition(SceneObject? target, Vector3 value, float time) => Make(target, "punchPosition", "to", time, v => v.amount = value);
    public static MotionTween? PunchPosition(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "punchPosition", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? PunchPosition(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "punchPosition", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Offsets the euler angles captured at the first step, so value is in degrees.
    /// </summary>
    public static MotionTween? PunchRotation(SceneObject? target, Vector3 value, float time) => Make(target, "punchRotation", "to", time, v => v.amount = value);
    public static MotionTween? PunchRotation(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "punchRotation", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? PunchRotation(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "punchRotation", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// The punch is added to the captured scale, not multiplied with it, so the same value shows
    /// more on an object with a small scale.
    /// </summary>
    public static MotionTween? PunchScale(SceneObject? target, Vector3 value, float time) => Make(target, "punchScale", "to", time, v => v.amount = value);
    public static MotionTween? PunchScale(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "punchScale", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? PunchScale(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "punchScale", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Each step passes the motion's own random generator to MotionShapes.Shake and adds the result
    /// to the captured position, so the offsets do not pile up.
    /// </summary>
    public static MotionTween? ShakePosition(SceneObject? target, Vector3 value, float time) => Make(target, "shakePosition", "to", time, v => v.amount = value);
    public static MotionTween? ShakePosition(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "shakePosition", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ShakePosition(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "shakePosition", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Shakes around the captured euler angles, the local ones when isLocal is set.
    /// </summary>
    public static MotionTween? ShakeRotation(SceneObject? target, Vector3 value, float time) => Make(target, "shakeRotation", "to", time, v => v.amount = value);
    public static MotionTween? ShakeRotation(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "shakeRotation", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ShakeRotation(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "shakeRotation", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Shakes around the captured localScale, each step computed from that base and not from the
    /// step before.
    /// </summary>
    public static MotionTween? ShakeScale(SceneObject? target, Vector3 value, float time) => Make(target, "shakeScale", "to", time, v => v.amount = value);
    public static MotionTween? ShakeScale(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "shakeScale", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ShakeScale(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "shakeScale", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// Value is a point to face, not a set of angles; Capture turns it into angles. The run uses
    /// world angles whatever isLocal says.
    /// </summary>
    public static MotionTween? LookTo(SceneObject? target, Vector3 value, float time) => Make(target, "look", "to", time, v => v.amount = value);
    public static MotionTween? LookTo(SceneObject? target, Vector3 value, float time, float delay, Ease ease) => Make(target, "look", "to", time, v => { v.amount = value; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? LookTo(SceneObject? target, Vector3 value, float time, LUACALLBACKFUNC onComplete) => Make(target, "look", "to", time, v => { v.amount = value; v.onComplete = onComplete; });

    /// <summary>
    /// The collected colours get one common alpha, starting at that of the first one found; each
    /// keeps its own red, green and blue.
    /// </summary>
    public static MotionTween? FadeTo(SceneObject? target, float alpha, float time) => Make(target, "fade", "to", time, v => v.toAlpha = alpha);
    public static MotionTween? FadeTo(SceneObject? target, float alpha, float time, float delay, Ease ease) => Make(target, "fade", "to", time, v => { v.toAlpha = alpha; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? FadeTo(SceneObject? target, float alpha, float time, LUACALLBACKFUNC onComplete) => Make(target, "fade", "to", time, v => { v.toAlpha = alpha; v.onComplete = onComplete; });

    /// <summary>
    /// Sets the given alpha at the first step and fades to the alpha that the first collected
    /// colour had before.
    /// </summary>
    public static MotionTween? FadeFrom(SceneObject? target, float alpha, float time) => Make(target, "fade", "from", time, v => v.toAlpha = alpha);
    public static MotionTween? FadeFrom(SceneObject? target, float alpha, float time, float delay, Ease ease) => Make(target, "fade", "from", time, v => { v.toAlpha = alpha; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? FadeFrom(SceneObject? target, float alpha, float time, LUACALLBACKFUNC onComplete) => Make(target, "fade", "from", time, v => { v.toAlpha = alpha; v.onComplete = onComplete; });

    /// <summary>
    /// Blends all four channels, so the alpha of color counts too; each target starts from its own
    /// colour.
    /// </summary>
    public static MotionTween? ColorTo(SceneObject? target, Color color, float time) => Make(target, "color", "to", time, v => v.toColor = color);
    public static MotionTween? ColorTo(SceneObject? target, Color color, float time, float delay, Ease ease) => Make(target, "color", "to", time, v => { v.toColor = color; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ColorTo(SceneObject? target, Color color, float time, LUACALLBACKFUNC onComplete) => Make(target, "color", "to", time, v => { v.toColor = color; v.onComplete = onComplete; });

    /// <summary>
    /// Starts the targets at color and brings each back to its own captured colour, alpha included.
    /// </summary>
    public static MotionTween? ColorFrom(SceneObject? target, Color color, float time) => Make(target, "color", "from", time, v => v.toColor = color);
    public static MotionTween? ColorFrom(SceneObject? target, Color color, float time, float delay, Ease ease) => Make(target, "color", "from", time, v => { v.toColor = color; v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? ColorFrom(SceneObject? target, Color color, float time, LUACALLBACKFUNC onComplete) => Make(target, "color", "from", time, v => { v.toColor = color; v.onComplete = onComplete; });

    /// <summary>A path run: add the waypoints to the returned motion in the same frame.</summary>
    public static MotionTween? MoveOnPath(SceneObject? target, float time) => Make(target, "path", "to", time, null);
    /// <summary>
    /// With fewer than two waypoints the run still takes its time and completes, but the object
    /// stays where it is.
    /// </summary>
    public static MotionTween? MoveOnPath(SceneObject? target, float time, float delay, Ease ease) => Make(target, "path", "to", time, v => { v.delayValue = delay; v.easeValue = ease; });
    public static MotionTween? MoveOnPath(SceneObject? target, float time, LUACALLBACKFUNC onComplete) => Make(target, "path", "to", time, v => v.onComplete = onComplete);

    /// <summary>Called every frame: moves the object the part of the way that this frame is of <paramref name="time"/>.</summary>
    public static void MoveUpdate(SceneObject? target, Vector3 position, float time)
    {
        // Covers a share of the remaining distance, so the approach slows down: with a step of
        // 0.2, a gap of 10 shrinks to 8, then to 6.4.
        if (target is not null && target)
            target.node.position = Vector3.LerpUnclamped(target.node.position, position, Step(time));
    }

    /// <summary>
    /// Like the other per-frame methods, this makes no component, so the counting and stopping
    /// methods below do not see it.
    /// </summary>
    public static void RotateUpdate(SceneObject? target, Vector3 euler, float time)
    {
        // Blending quaternions turns the object along one arc instead of moving three euler angles
        // separately.
        if (target is not null && target)
            target.node.rotation = Quaternion.Slerp(target.node.rotation, Quaternion.Euler(euler.x, euler.y, euler.z), Step(time));
    }

    public static void ScaleUpdate(SceneObject? target, Vector3 scale, float time)
    {
        if (target is not null && target)
            target.node.localScale = Vector3.LerpUnclamped(target.node.localScale, scale, Step(time));
    }

    public static void LookUpdate(SceneObject? target, Vector3 point, float time)
    {
        if (target is null || !target)
            return;
        SceneNode n = target.node;
        // LookAt serves only to work out the goal rotation. The old one must be read first, as the
        // blend starts from it and replaces the full turn.
        Quaternion from = n.rotation;
        n.LookAt(point);
        n.rotation = Quaternion.Slerp(from, n.rotation, Step(time));
    }

    /// <summary>
    /// This frame's share of the way: 0.02 seconds of a time of 0.1 gives 0.2. A frame longer than
    /// time is capped at 1, and a time of 0, below 0 or NaN jumps straight to the goal.
    /// </summary>
    private static float Step(float time) => time > 0f ? Mathf.Clamp01(Time.deltaTime / time) : 1f;

    /// <summary>
    /// A missing or destroyed target gives an empty array, so nothing happens then. Stopping does
    /// not call the completion callbacks.
    /// </summary>
    public static void StopOn(SceneObject? target)
    {
        foreach (MotionTween m in On(target))
            m.Stop();
    }

    /// <summary>
    /// Motions whose tween is no longer active are passed over and not marked as paused.
    /// </summary>
    public static void PauseOn(SceneObject? target)
    {
        foreach (MotionTween m in On(target))
            m.Pause();
    }

    /// <summary>
    /// Continues only motions marked as paused, which includes rewound ones.
    /// </summary>
    public static void ResumeOn(SceneObject? target)
    {
        foreach (MotionTween m in On(target))
            m.Resume();
    }

    /// <summary>
    /// Counts components, not running tweens: paused motions and finished ones kept with
    /// autoDestroy off are included.
    /// </summary>
    public static int Count(SceneObject? target) => On(target).Length;
    public static int CountAll() => Alive().Count;

    /// <summary>
    /// Names need not be unique; each motion with this exact id is stopped, whatever object it is
    /// on.
    /// </summary>
    public static void StopByName(string name)
    {
        // Loops over a copy because stopping destroys the component, whose OnDestroy takes it out
        // of the shared list.
        foreach (MotionTween m in Alive().ToArray())
        {
            if (m.id == name)
                m.Stop();
        }
    }

    public static void StopAll()
    {
        foreach (MotionTween m in Alive().ToArray())
            m.Stop();
    }

    public static void PauseAll()
    {
        foreach (MotionTween m in Alive().ToArray())
            m.Pause();
    }

    /// <summary>
    /// Also resumes motions that were paused one by one before, as the paused mark does not tell
    /// who set it.
    /// </summary>
    public static void ResumeAll()
    {
        foreach (MotionTween m in Alive().ToArray())
            m.Resume();
    }

    /// <summary>
    /// When several share the name, the one that woke first is returned, since the list keeps the
    /// order of Awake; null when none matches.
    /// </summary>
    public static MotionTween? FindByName(string name) => Alive().Find(m => m.id == name);

    /// <summary>Places the object on the path at a fraction of its length, without running.</summary>
    public void PutOnPath(float percent)
    {
        // Needs at least two waypoints, otherwise nothing moves. The point is taken as local or
        // world according to isLocal.
        if (Path() is MotionPath p && Owner is not null)
            SetPosition(node, p.PointAt(percent));
    }

    /// <summary>
    /// Returns a fresh array, so callers can stop motions while looping. Matching is by owner, so
    /// motions on child objects are not included.
    /// </summary>
    private static MotionTween[] On(SceneObject? target) =>
        target is null || !target ? [] : [.. Alive().Where(m => m.Owner == target)];

    // Objects dropped by an engine reset never ran their destroy handling: they leave the list here.
    private static List<MotionTween> Alive()
    {
        all.RemoveAll(m => m.Owner is null);
        // This is the shared list itself, so callers that may change it while looping copy it
        // first.
        return all;
    }

    /// <summary>
    /// The order matters: setup may write raw values, so the checks on them follow it, and Launch
    /// comes last because it reads the finished fields.
    /// </summary>
    private static MotionTween? Make(SceneObject? target, string type, string method, float time, Action<MotionTween>? setup)
    {
        if (target is null || !target)
        {
            Log.Error($"MotionTween: a {type} motion was asked for without a target object");
            return null;
        }
        // Motions already on the object are left running, so two that write the same property
        // compete.
        MotionTween m = target.AddComponent<MotionTween>();
        m.typeValue = type;
        m.methodValue = method;
        // Negative times become 0, and so do NaN and infinity, which Math.Max alone would let
        // through.
        m.timeValue = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        setup?.Invoke(m);
        if (!float.IsFinite(m.delayValue) || m.delayValue < 0f)
            m.delayValue = 0f;
        // A number outside the enum can be cast to Ease; it falls back to the default ease.
        if (!Enum.IsDefined(m.easeValue))
            m.easeValue = Ease.OutQuad;
        m.Launch();
        return m;
    }
}

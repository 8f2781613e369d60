/*
 * Tests the Animation component by stepping the engine in frames of 0.1 s and reading what the
 * clips wrote to the node. Slide builds a clip whose x position follows its time, and Animated
 * puts such clips on a new object, so a test plays a state, steps, and reads the elapsed time off
 * the position. Events are checked through the journal, whose lines carry the frame number, and
 * warnings and errors through the recorder. Frame counts run on through a test, so each expected
 * number depends on the steps before it.
 */
namespace Orin.Engine.Tests;

/// <summary>The legacy animation component: states, keyframed node properties, wrap modes, layers
/// and events, across frames of 0.1 s.</summary>
public sealed class AnimationTests : EngineTest
{
    /// <summary>
    /// With the default length x is ten times the clip's time, so each frame of 0.1 s at normal
    /// speed moves the node by 1.
    /// </summary>
    private static AnimationClip Slide(string name, float length = 1f, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 10f));
        return clip;
    }

    private static Animation Animated(out SceneObject obj, params AnimationClip[] clips)
    {
        obj = new SceneObject("actor");
        obj.AddComponent<EventReceiver>();
        var animation = obj.AddComponent<Animation>();
        animation.clips = clips;
        return animation;
    }

    [Fact]
    public void Curves_evaluate_between_keys_and_hold_outside()
    {
        var linear = AnimationCurve.Linear(1f, 2f, 3f, 6f);
        Assert.Equal(2f, linear.Evaluate(0f));
        Assert.Equal(4f, linear.Evaluate(2f), 5);
        // The line rises by 2 for each unit of time from (1, 2), so 2.5 gives 2 + 1.5 × 2 = 5;
        // before the first key and after the last the end values 2 and 6 hold.
        Assert.Equal(5f, linear.Evaluate(2.5f), 5);
        Assert.Equal(6f, linear.Evaluate(9f));
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "eases in");
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void A_state_plays_once_to_the_end_and_leaves_the_last_frame()
    {
        var animation = Animated(out SceneObject obj, Slide("slide"));
        Assert.Equal(["slide"], animation.Select(s => s.name));
        Assert.True(animation.Play("slide"));
        Step(4);
        Assert.Equal(4f, obj.node.localPosition.x, 3);
        Assert.Equal(0.4f, animation["slide"]!.time, 4);
        Assert.True(animation.IsPlaying("slide"));
        // Eleven frames make 1.1 s, past the clip's one second: the state stops and its time goes
        // back to 0, yet the node keeps the end pose at 10.
        Step(7);
        Assert.Equal(10f, obj.node.localPosition.x, 3);
        Assert.False(animation.isPlaying);
        Assert.Equal(0f, animation["slide"]!.time);
        Assert.False(animation.Play("missing"));
        Assert.Contains(Recorder.Entries, e => e.Message.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void Wrap_modes_loop_ping_pong_and_clamp()
    {
        var loop = Animated(out SceneObject a, Slide("s", wrap: WrapMode.Loop));
        // The wrap mode is given in three places: on the clip for the loop, on the state for the
        // ping-pong and on the component for the clamp.
        var pingPong = Animated(out SceneObject b, Slide("s"));
        pingPong["s"]!.wrapMode = WrapMode.PingPong;
        var clamp = Animated(out SceneObject c, Slide("s"));
        clamp.wrapMode = WrapMode.ClampForever;
        foreach (Animation an in new[] { loop, pingPong, clamp })
            an.Play("s");
        // At 1.3 s the loop is 0.3 into its second round (3), the ping-pong is on its way back at
        // 2 - 1.3 = 0.7 (7), and the clamp holds the end (10).
        Step(13);
        Assert.Equal(3f, a.node.localPosition.x, 2);
        Assert.Equal(7f, b.node.localPosition.x, 2);
        Assert.Equal(10f, c.node.localPosition.x, 2);
        // A clamped state still counts as playing after its end, unlike one that plays once.
        Assert.True(clamp.IsPlaying("s"));
        Assert.Equal(1.3f, loop["s"]!.normalizedTime, 3);
    }

    [Fact]
    public void Speed_weight_layers_and_paths_below_the_object()
    {
        var arm = new AnimationClip { name = "arm", wrapMode = WrapMode.ClampForever };
        arm.SetCurve("Arm/Hand", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        arm.SetCurve("Arm", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        var animation = Animated(out SceneObject obj, Slide("slide", wrap: WrapMode.ClampForever), Slide("other"), arm);
        var armNode = new SceneObject("Arm").node;
        armNode.SetParent(obj.node, false);
        var hand = new SceneObject("Hand").node;
        hand.SetParent(armNode, false);

        animation["arm"]!.layer = 1;
        animation["slide"]!.speed = 2f;
        animation.Play("slide");
        animation.Play("arm");
        // After 0.2 s slide, at double speed, stands at 0.4 s and x 4; arm stands at 0.2 s, which
        // gives 90 × 0.2 = 18 degrees and a scale of 1 + 2 × 0.2 = 1.4.
        Step(2);
        Assert.Equal(4f, obj.node.localPosition.x, 3);
        Assert.Equal(18f, hand.localEulerAngles.z, 2);
        Assert.Equal(1.4f, armNode.localScale.y, 3);
        // another state of the same layer stops the first; the other layer plays on
        animation.Play("other");
        Assert.False(animation.IsPlaying("slide"));
        Assert.True(animation.IsPlaying("arm"));
        Step();
        Assert.Equal(1f, obj.node.localPosition.x, 3);

        // A property that cannot be animated is refused when the curve is set, before the clip is
        // played.
        Assert.Throws<ArgumentException>(() => arm.SetCurve("", "color.r", AnimationCurve.Linear(0f, 0f, 1f, 1f)));
    }

    [Fact]
    public void Events_call_the_named_method_once_per_pass_with_their_parameter()
    {
        var clip = Slide("walk", wrap: WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { time = 0.05f, functionName = "Beat" });
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Step", intParameter = 1 });
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "Step", intParameter = 2 });
        var animation = Animated(out _, clip, Slide("jump"));
        animation["jump"]!.clip.AddEvent(new AnimationEvent { time = 0.95f, functionName = "OnAnimationFinished", stringParameter = "jump" });
        animation["jump"]!.clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Nobody" });

        animation.Play("walk");
        // An event fires in the frame whose step reaches or crosses its time: 0.05 in frame 1,
        // 0.25 in frame 3, 0.75 in frame 8, then 1.05 and 1.25 of the second round in frames 11
        // and 13.
        Step(13);
        Assert.Equal(["Beat@1", "Step(1)@3", "Step(2)@8", "Beat@11", "Step(1)@13"], Journal.Take().Where(e => e.Contains('@', StringComparison.Ordinal) && !e.Contains('.', StringComparison.Ordinal)));

        animation.Play("jump");
        // Jump starts after frame 13, and its tenth step crosses 0.95, hence frame 23. No further
        // walk events appear, since both states share a layer and playing jump stopped walk.
        Step(12);
        Assert.Equal(["Finished(jump)@23"], Journal.Take().Where(e => e.Contains('@', StringComparison.Ordinal) && !e.Contains('.', StringComparison.Ordinal)));
        // An event that names a method nobody has logs one error and does not keep the later event
        // from firing.
        Assert.Single(Recorder.Errors, m => m.Contains("'Nobody'", StringComparison.Ordinal));

        // resting on the last frame: play, then put the time at the end
        animation.Play("jump");
        animation["jump"]!.time = animation["jump"]!.length;
        Step();
        Assert.Equal(10f, animation.node.localPosition.x, 3);
        Assert.DoesNotContain(Journal.Take(), e => e.StartsWith("Finished", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_clip_plays_automatically_and_disabled_components_stand_still()
    {
        var obj = new SceneObject("auto");
        // The object stays inactive until its clip is set, so activation finds a default clip to
        // start.
        obj.SetActive(false);
        var animation = obj.AddComponent<Animation>();
        animation.clip = Slide("idle", wrap: WrapMode.Loop);
        // Setting the default clip also adds it to the component's clips.
        Assert.Equal(1, animation.GetClipCount());
        obj.SetActive(true);
        Step(2);
        Assert.Equal(2f, obj.node.localPosition.x, 3);
        // While disabled the state keeps its time of 0.2 s, so the first frame after enabling
        // stands at 0.3 s instead of jumping over the three idle frames.
        animation.enabled = false;
        Step(3);
        Assert.Equal(2f, obj.node.localPosition.x, 3);
        animation.enabled = true;
        Step();
        Assert.Equal(3f, obj.node.localPosition.x, 3);
        animation.Stop();
        // After Stop there is nothing to sample, so the node stays at 3 and is not put back to the
        // clip's start.
        animation.Sample();
        Assert.False(animation.isPlaying);
        Assert.Equal(3f, obj.node.localPosition.x, 3);
    }
}

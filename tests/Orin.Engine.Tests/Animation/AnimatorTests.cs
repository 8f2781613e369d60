/*
 * Tests the state-machine Animator: its controller JSON, playing, fading, transitions, parameters,
 * events and layers. Most tests call Actor, which writes the clip and controller documents as data
 * files, loads them through Resources and hands back an initialized animator; they then step
 * frames and read the state info and the node's position. The clips move the node through known
 * ranges, so a position shows both which state poses it and how far that state has run. A pass
 * advances the state, fires the events it reaches and may take a transition, which is why the
 * expected values depend on the exact number of steps. The last tests feed in broken documents and
 * check the messages.
 */
namespace Orin.Engine.Tests;

/// <summary>The state-machine animator over a small controller document, across frames of 0.1 s.
/// The first pass after a state is entered poses it at its start time, so after n frames the
/// default state stands at (n - 1) × 0.1 s.</summary>
public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// Idle moves x from 0 to 10 in each one-second loop, so a frame of 0.1 s adds 1; its event
    /// falls in the middle of the loop.
    /// </summary>
    private const string IdleClip = """
        {
          "wrapMode": "Loop",
          "curves": [ { "path": "", "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ],
          "events": [ { "time": 0.5, "functionName": "Beat" } ]
        }
        """;

    /// <summary>
    /// Wave stands first so that starting in Idle proves defaultState is followed rather than the
    /// order of the list. Wave takes 0.5 s for its 10 units, or 2 a frame, and Run at double speed
    /// goes 20 a frame from 100 upwards, which keeps its positions apart from the others. The
    /// transition without a "from" can lead to Jump from whichever state is current.
    /// </summary>
    private const string Hero = """
        {
          "parameters": [
            { "name": "run", "type": "Bool" },
            { "name": "jump", "type": "Trigger" },
            { "name": "level", "type": "Int", "default": 2 }
          ],
          "defaultState": "Idle",
          "states": [
            { "name": "Wave", "clip": { "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [0.5, 10]] } ],
                                        "events": [ { "time": 0, "functionName": "Step", "intParameter": 7 } ] } },
            { "name": "Idle", "clip": "Anim/idle", "tag": "calm" },
            { "name": "Run", "speed": 2, "clip": { "wrapMode": "Loop", "curves": [ { "property": "localPosition.x", "keys": [[0, 100], [1, 200]] } ] } },
            { "name": "Jump", "clip": { "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [0.5, 5]] } ],
                                        "events": [ { "time": 0.5, "functionName": "OnAnimationFinished", "stringParameter": "jump" } ] } }
          ],
          "transitions": [
            { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "run", "mode": "If" } ] },
            { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "run", "mode": "IfNot" } ], "duration": 0.2 },
            { "to": "Jump", "conditions": [ { "parameter": "jump", "mode": "If" } ] },
            { "from": "Jump", "to": "Idle", "exitTime": 1 }
          ]
        }
        """;

    /// <summary>
    /// Both files must be written before the load, because the controller refers to the idle clip
    /// by its path. The assertion puts the recorded errors into the failure text, so a document
    /// that will not load shows up here and not as a wrong pose later.
    /// </summary>
    private Animator Actor(out SceneObject obj)
    {
        WriteData("Resources/Anim/idle.clip.json", IdleClip);
        WriteData("Resources/Anim/hero.controller.json", Hero);
        obj = new SceneObject("hero");
        obj.AddComponent<EventReceiver>();
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = Resources.Load<RuntimeAnimatorController>("Anim/hero");
        Assert.True(animator.isInitialized, string.Join("; ", Recorder.Errors));
        return animator;
    }

    /// <summary>
    /// The state info is asked for each known name in turn; "?" means that none of the four
    /// matched.
    /// </summary>
    private static string Current(Animator a)
    {
        AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
        return new[] { "Idle", "Run", "Jump", "Wave" }.FirstOrDefault(info.IsName) ?? "?";
    }

    [Fact]
    public void Starts_in_the_default_state_and_loops_or_holds_at_the_end()
    {
        var animator = Actor(out SceneObject obj);
        // Moves the node away from 0 so that the assertion below shows the first pass really wrote
        // the start pose.
        obj.node.localPosition = new Vector3(50f, 0f, 0f);
        Step();
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle") && info.IsName("Base Layer.Idle") && info.IsTag("calm"));
        Assert.False(info.IsName("Run"));
        Assert.Equal((0f, 1f, true), (info.normalizedTime, info.length, info.loop));
        Assert.Equal(0f, obj.node.localPosition.x, 4);

        // Thirteen passes put Idle at 1.2 s: the normalized time keeps the whole loop, while the
        // pose uses only the remaining 0.2 and gives x 2.
        Step(12);
        Assert.Equal(1.2f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(2f, obj.node.localPosition.x, 3);

        animator.Play("Wave");
        // The first of these passes only poses the start, so Wave has run 1 s, twice its length.
        // Without a loop the normalized time still counts on to 2 while the pose holds the last
        // key.
        Step(11);
        info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.loop);
        Assert.Equal(2f, info.normalizedTime, 4);
        Assert.Equal(10f, obj.node.localPosition.x, 3);
        AnimatorClipInfo clip = Assert.Single(animator.GetCurrentAnimatorClipInfo(0));
        // A clip written inline in a state goes by the name of that state.
        Assert.Equal(("Wave", 1f), (clip.clip.name, clip.weight));
    }

    [Fact]
    public void Play_switches_at_once_and_poses_the_start_in_the_next_pass()
    {
        var animator = Actor(out SceneObject obj);
        Step(3);
        animator.Play("Wave");
        // The state info changes at the call itself, but the node is posed only by the next step.
        Assert.Equal("Wave", Current(animator));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Step();
        Assert.Equal(0f, obj.node.localPosition.x, 4);
        Step();
        Assert.Equal(2f, obj.node.localPosition.x, 3);

        // Playing the current state without a start time does not restart it: Wave goes on to 0.2
        // s and x 4, where a restart would give 0.
        animator.Play("Wave");
        Step();
        Assert.Equal(4f, obj.node.localPosition.x, 3);
        // The start time is a share of the state's length: 0.5 of 0.5 s is 0.25 s, which gives x
        // 5. Given a time, the current state is entered anew.
        animator.Play("Wave", 0, 0.5f);
        Step();
        Assert.Equal(5f, obj.node.localPosition.x, 3);
        // the event at time 0 fired on the entry at the start, not when playing on or entering later
        Assert.Equal(["Step(7)@4"], Journal.Take());

        // A state is also found by the hash of its name with the layer name in front.
        animator.Play(Animator.StringToHash("Base Layer.Idle"));
        Step();
        Assert.Equal(("Idle", 0f), (Current(animator), MathF.Round(obj.node.localPosition.x, 3)));
    }

    [Fact]
    public void Cross_fades_last_a_share_of_the_state_or_a_fixed_time()
    {
        var animator = Actor(out SceneObject obj);
        Step();
        // a fifth of Idle's second: half-way after one frame, with Run posed at its start
        animator.CrossFade("Run", 0.2f);
        Step();
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(("idle", 0.5f), animator.GetCurrentAnimatorClipInfo(0).Select(c => (c.clip.name, c.weight)).Single());
        // Idle has moved on to x 1 and Run stands at its start of 100; at half weight each that
        // makes 50.5.
        Assert.Equal((1f + 100f) / 2f, obj.node.localPosition.x, 3);
        Step();
        // The second frame completes the 0.2 s, so Run is now the current state, and 0.1 s at
        // double speed has taken it from 100 to 120.
        Assert.Equal(("Run", 120f), (Current(animator), MathF.Round(obj.node.localPosition.x, 3)));

        // A fade of no length switches in the next pass. The offset is in seconds here, so Wave
        // starts at 0.25 s, half of its length, with x 5.
        animator.CrossFadeInFixedTime("Wave", 0f, fixedTimeOffset: 0.25f);
        Step();
        Assert.Equal(("Wave", 5f), (Current(animator), MathF.Round(obj.node.localPosition.x, 3)));
    }

    [Theory]
    [InlineData("Missing", -1, "no layer has state")]
    [InlineData("Wave", 3, "no layer 3")]
    public void Playing_what_is_not_there_warns_and_changes_nothing(string state, int layer, string warning)
    {
        var animator = Actor(out SceneObject obj);
        Step(3);
        // Layer -1 searches the layers for the name, while 3 names a layer this controller lacks.
        // Either way Idle plays on undisturbed, and the fourth frame stands at 0.3 s.
        animator.Play(state, layer);
        Step();
        Assert.Equal("Idle", Current(animator));
        Assert.Equal(3f, obj.node.localPosition.x, 3);
        Assert.Contains(Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void Transitions_follow_bools_triggers_and_exit_time()
    {
        var animator = Actor(out SceneObject obj);
        Step();
        animator.SetBool("run", true);
        // This transition has no duration, so a single pass both leaves Idle and poses Run at its
        // start.
        Step();
        Assert.Equal(("Run", 100f), (Current(animator), MathF.Round(obj.node.localPosition.x, 3)));
        Step();
        Assert.Equal(120f, obj.node.localPosition.x, 3);

        // a fade of 0.2 s: the pass that starts it still shows Run alone, the next one half of each
        animator.SetBool("run", false);
        // Run goes on through the fade: 140 in this pass and 160 in the next, where Idle has
        // reached 1, so the halves give 80.5. One pass later the fade is over and Idle stands at
        // 2.
        Step();
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Step();
        Assert.Equal([("Run", 0.5f)], animator.GetCurrentAnimatorClipInfo(0).Select(c => (c.clip.name, c.weight)));
        Assert.Equal([("idle", 0.5f)], animator.GetNextAnimatorClipInfo(0).Select(c => (c.clip.name, c.weight)));
        Assert.Equal((160f + 1f) / 2f, obj.node.localPosition.x, 3);
        Step();
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(("Idle", 2f), (Current(animator), MathF.Round(obj.node.localPosition.x, 3)));

        // the trigger is used up by the transition it starts; Jump leaves at its end for Idle
        animator.SetTrigger("jump");
        Step();
        Assert.Equal("Jump", Current(animator));
        Assert.False(animator.GetBool("jump"));
        // Jump was posed at its start in the pass before, so four more bring it to 0.4 s of its
        // 0.5 s and y to 4.
        Step(4);
        Assert.Equal(("Jump", 4f), (Current(animator), MathF.Round(obj.node.localPosition.y, 3)));
        // Drops what was journalled so far, so that only the entry of the next pass is compared.
        Journal.Clear();
        // This pass brings Jump to its end, which is both its event's time and its exit time: the
        // event still fires, and Idle is entered at 0 in the same pass.
        Step();
        Assert.Equal("Idle", Current(animator));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal([$"Finished(jump)@{Time.frameCount}"], Journal.Take());
        // Had the trigger stayed set, the transition open to every state would have led back to
        // Jump here.
        Step(3);
        Assert.Equal("Idle", Current(animator));
    }

    [Fact]
    public void An_exit_time_below_one_comes_round_on_every_loop()
    {
        var animator = new SceneObject("looper").AddComponent<Animator>();
        // No default state is named, so the first in the list, A, is the start. Its clip has a
        // length but no curves, which is enough to run the exit time.
        animator.runtimeAnimatorController = AnimatorController.FromJson("""
            {
              "parameters": [ { "name": "go", "type": "Bool" } ],
              "states": [ { "name": "A", "loop": true, "clip": { "length": 1 } }, { "name": "B" } ],
              "transitions": [ { "from": "A", "to": "B", "exitTime": 0.75, "conditions": [ { "parameter": "go", "mode": "If" } ] } ]
            }
            """, "looper");
        // Eighths of a second add up exactly in binary floating point, so the comparison with 1
        // needs no tolerance: nine passes make 8 × 0.125 = 1.
        Step(9, dt: 0.125f);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        animator.SetBool("go", true);
        // The first 0.75 had passed before the condition held, so the exit has to wait for 1.75.
        // Five passes reach 1.625 and stay in A; the sixth reaches 1.75 and leaves.
        Step(5, dt: 0.125f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Step(1, dt: 0.125f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Parameters_keep_their_type_and_unknown_ones_warn()
    {
        var animator = Actor(out _);
        Assert.Equal(2, animator.GetInteger("level"));
        animator.SetInteger(Animator.StringToHash("level"), 5);
        Assert.Equal(5, animator.GetInteger("level"));
        // A setter of the wrong type warns and leaves the value alone, so level stays 5 and is not
        // rounded from 1.5.
        animator.SetFloat("level", 1.5f);
        animator.SetBool("nothing", true);
        Assert.Equal(5, animator.GetInteger("level"));
        Assert.Equal(
            ["The animator parameter 'level' of 'hero' is a Int, not a Float", "The animator of 'hero' has no parameter 'nothing'"],
            Recorder.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(Animator.StringToHash("level"), animator.parameters.Single(p => p.name == "level").nameHash);
        // Pins the hash to a fixed value, so a change of the algorithm, which would break hashes
        // stored elsewhere, fails here.
        Assert.Equal(0x3610A686, Animator.StringToHash("hello"));
    }

    [Fact]
    public void Events_fire_once_per_pass_whatever_the_frame_time()
    {
        // frame times that add up exactly, so the passes land on known frames
        var animator = Actor(out _);
        // Pass n stands at (n - 1) × 0.125 s, so the event times 0.5, 1.5 and 2.5 are met exactly
        // in passes 5, 13 and 21.
        Step(21, dt: 0.125f);
        Assert.Equal(["Beat@5", "Beat@13", "Beat@21"], Journal.Take());
        // One step from 2.5 s to 4.5 s reaches the event at 3.5 and at 4.5, so it fires twice in
        // one frame. The one at 2.5 is not repeated: a step takes in its end but not its start.
        Step(1, dt: 2f);
        Assert.Equal(["Beat@22", "Beat@22"], Journal.Take());
        // Neither a speed of 0 nor a disabled component lets time pass, so the state still stands
        // at 4.5 after twenty frames.
        animator.speed = 0f;
        Step(10);
        animator.enabled = false;
        animator.speed = 1f;
        Step(10);
        Assert.Empty(Journal.Take());
        Assert.Equal(4.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Upper_layers_lay_their_pose_over_the_base_by_weight()
    {
        var controller = AnimatorController.FromJson("""
            {
              "layers": [
                { "name": "Base", "states": [ { "name": "Stand", "clip": { "curves": [ { "property": "localPosition.x", "keys": [[0, 0]] } ] } } ] },
                { "name": "Upper", "weight": 0.5, "states": [
                    { "name": "Empty" },
                    { "name": "Point", "clip": { "curves": [ { "property": "localPosition.x", "keys": [[0, 20]] } ] } } ],
                  "defaultState": "Point" }
              ]
            }
            """, "layered");
        var animator = new SceneObject("layered").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        Step();
        // The base holds x at 0 and Upper holds it at 20 with half the weight, which gives 10;
        // full weight then covers the base entirely.
        Assert.Equal(10f, animator.node.localPosition.x, 4);
        animator.SetLayerWeight(1, 1f);
        Step();
        Assert.Equal(20f, animator.node.localPosition.x, 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Upper.Point"));
        // Without a layer argument the state is found in Upper. Empty has no clip, so even at full
        // weight it writes nothing and the base pose of 0 shows again.
        animator.Play("Empty");
        Step();
        Assert.Equal(0f, animator.node.localPosition.x, 4);
        Assert.Equal((2, 1, "Upper"), (animator.layerCount, animator.GetLayerIndex("Upper"), animator.GetLayerName(1)));
    }

    [Fact]
    public void Controllers_load_once_from_resources_and_from_template_fields()
    {
        var animator = Actor(out _);
        var controller = Resources.Load<AnimatorController>("Anim/hero");
        // Actor asked for the base type and this test for the derived one, yet both get the same
        // object; the idle clip is shared in the same way. Treat loaded controllers and clips as
        // common to their users.
        Assert.Same(animator.runtimeAnimatorController, controller);
        Assert.Same(Resources.Load<AnimationClip>("Anim/idle"), controller!.animationClips.Single(c => c.name == "idle"));
        // The four are idle from its own file and the inline clips of Wave, Run and Jump.
        Assert.Equal(4, controller.animationClips.Length);
        Assert.Null(Resources.Load<AnimatorController>("Anim/none"));

        Resources.RegisterTemplate("Prefabs/Hero", """
            { "name": "Hero", "components": [ { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "Anim/hero" }, "speed": 2 } } ] }
            """);
        SceneObject copy = EngineObject.Instantiate(Resources.Load("Prefabs/Hero")!);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(controller, copied.runtimeAnimatorController);
        // Three passes cover two frames of time; the template's speed of 2 makes that 0.4 s of
        // Idle, so x 4 shows that both fields reached the copy.
        Step(3);
        Assert.Equal(4f, copy.node.localPosition.x, 3);
        Assert.Empty(Recorder.Errors);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "stats": [] }""", "unknown key \"stats\"")]
    [InlineData("""{ "states": [] }""", "layer 'Base Layer' has no states")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "got 'A' twice")]
    [InlineData("""{ "states": [ { "name": "A", "speed": "fast" } ] }""", "at states[0].speed: expected a number, got the string \"fast\"")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Anim/none" } ] }""", "the clip 'Anim/none' is missing or unreadable")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "localPosition.w", "keys": [] } ] } } ] }""", "'localPosition.w' is not an animatable property")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "active", "keys": [[0]] } ] } } ] }""", "a key is [time, value]")]
    [InlineData("""{ "states": [ { "name": "A" } ], "defaultState": "B" }""", "the default state 'B' is not one of its states")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "to 'B' enters a state the layer does not have")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A" } ] }""", "could never be taken")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "p" } ] } ] }""", "tests 'p', which is not a parameter")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Bool" } ], "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "p", "mode": "Greater" } ] } ] }""", "tests the Bool parameter 'p' with 'Greater'")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "Number" } ], "states": [ { "name": "A" } ] }""", "expected one of Float, Int, Bool, Trigger, got \"Number\"")]
    public void A_bad_controller_document_says_what_is_wrong(string json, string message)
    {
        // The document is parsed directly here, so the failure comes out as an exception; loading
        // through Resources turns it into a logged error and null instead, as the next test shows.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json, "bad"));
        // Only a part of the message is compared, so its other wording can change without breaking
        // the cases.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_controller_file_or_object_is_logged_and_plays_nothing()
    {
        WriteData("Resources/Anim/broken.controller.json", """{ "states": [ { "name": "A", "loop": 1 } ] }""");
        Assert.Null(Resources.Load<AnimatorController>("Anim/broken"));
        Assert.Equal(["Animator controller 'Anim/broken' couldn't be loaded: at states[0].loop: expected true or false, got the number 1"], Recorder.Errors);

        var animator = new SceneObject("empty").AddComponent<Animator>();
        // A controller built in code skips the JSON checks, so its lack of layers is found only
        // when it is assigned. That logs an error and leaves the animator uninitialized, and a
        // later Play only warns.
        animator.runtimeAnimatorController = new AnimatorController { name = "hollow" };
        Assert.False(animator.isInitialized);
        Assert.Contains("The animator controller 'hollow' of 'empty' cannot be played: a controller needs at least one layer", Recorder.Errors);
        animator.Play("A");
        Assert.Contains(Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no controller", StringComparison.Ordinal));
    }
}

/*
 * Plays animations on a two-bone skeleton and checks the pose, the order of events and the
 * hand-over between animations. Rig bundles the parsed data, a skeleton, an animation state and a
 * log that the state's events write to. A test queues animations on tracks, advances time with
 * Step, then reads bones, slots or the log. Animation keys are simple ramps, so a bone's value
 * tells directly how far an animation has played and how strongly it is mixed in.
 */
namespace Orin.Engine.Tests;

public sealed class SkeletonStateTests
{
    /// <summary>
    /// Walk lasts 1 s and turns the arm 100° per second, with an event at 0.5 s. Jump lasts 0.4 s
    /// and raises the arm 10 units per second. Jump has no rotation keys and walk no translation
    /// keys, so in a mix each one's share can be read separately.
    /// </summary>
    private const string Doc = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1 } ],
          "slots": [
            { "name": "back", "bone": "root", "attachment": "a" },
            { "name": "front", "bone": "arm", "attachment": "a", "color": "ffffffff" }
          ],
          "skins": {
            "default": { "back": { "a": { "width": 1, "height": 1 } }, "front": { "a": { "width": 1, "height": 1 }, "b": { "width": 2, "height": 2 } } },
            "red": { "front": { "a": { "width": 3, "height": 3, "color": "ff0000ff" } } }
          },
          "events": { "step": { "int": 7, "string": "left" } },
          "animations": {
            "walk": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 100 } ] } },
              "events": [ { "time": 0.5, "name": "step" } ]
            },
            "jump": {
              "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.4, "x": 0, "y": 4 } ] } },
              "slots": {
                "front": {
                  "attachment": [ { "time": 0.2, "name": "b" }, { "time": 0.3, "name": null } ],
                  "color": [ { "time": 0, "color": "ffffffff" }, { "time": 0.4, "color": "00000000" } ]
                }
              },
              "drawOrder": [ { "time": 0.1, "offsets": [ { "slot": "back", "offset": 1 } ] } ]
            }
          }
        }
        """;

    private sealed class Rig
    {
        public readonly SkeletonData Data = SkeletonJson.Read(Doc, "rig");
        public readonly Skeleton Skeleton;
        public readonly SkeletonAnimationState State;
        public readonly List<string> Log = [];

        public Rig()
        {
            Skeleton = new Skeleton(Data);
            State = new SkeletonAnimationState(new SkeletonStateData(Data));
            // Handlers on the state hear the entries of every track, so the log shows one combined
            // order.
            State.Start += e => Log.Add($"start {e.animation.name}");
            State.Complete += e => Log.Add($"complete {e.animation.name}");
            State.End += e => Log.Add($"end {e.animation.name}");
            State.Event += (e, ev) => Log.Add($"event {ev.name} {ev.intValue} {ev.stringValue}");
        }

        /// <summary>
        /// The order matters: time advances first, then the skeleton returns to its setup pose so
        /// that values no longer keyed do not linger from the last frame, then the animations are
        /// applied, and world transforms are computed last from the finished local values.
        /// </summary>
        public void Step(float dt, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                State.Update(dt);
                Skeleton.SetToSetupPose();
                State.Apply(Skeleton);
                Skeleton.UpdateWorldTransform();
            }
        }

        public float ArmRotation => Skeleton.FindBone("arm")!.rotation;
    }

    [Fact]
    public void A_loop_fires_start_events_and_one_complete_per_pass()
    {
        Rig r = new();
        r.State.SetAnimation(0, "walk", true);
        // 20 steps of 0.125 s make exactly 2.5 s, since 0.125 has no rounding error in binary.
        // That covers two full passes and ends right on the third event, which must still fire,
        // with the arm at 50°.
        r.Step(0.125f, 20);
        Assert.Equal(["start walk", "event step 7 left", "complete walk", "event step 7 left", "complete walk", "event step 7 left"], r.Log);
        Assert.Equal(50f, r.ArmRotation, 3);
    }

    [Fact]
    public void Time_scale_of_the_state_and_of_the_entry_multiply()
    {
        Rig r = new();
        r.State.timeScale = 2f;
        r.State.SetAnimation(0, "walk", true).timeScale = 0.5f;
        // 0.3 s times 2 times 0.5 is 0.3 s of walk, hence 30°.
        r.Step(0.1f, 3);
        Assert.Equal(30f, r.ArmRotation, 3);
    }

    [Fact]
    public void A_one_shot_holds_its_last_pose_and_completes_once()
    {
        Rig r = new();
        r.State.SetAnimation(0, "jump", false);
        // Runs 1 s, well past the 0.4 s length. The entry stays current, so there is no "end" in
        // the log, and the last keys hold: y at 4, no attachment, colour faded out.
        r.Step(0.1f, 10);
        Assert.Equal(["start jump", "complete jump"], r.Log);
        Assert.Equal(4f, r.Skeleton.FindBone("arm")!.y, 4);
        Assert.Null(r.Skeleton.FindSlot("front")!.attachment);
        Assert.Equal(0f, r.Skeleton.FindSlot("front")!.color.a, 4);
    }

    [Fact]
    public void Slot_timelines_switch_attachments_and_draw_order()
    {
        Rig r = new();
        r.State.SetAnimation(0, "jump", false);
        // At 0.05 s neither the draw order key at 0.1 nor the attachment key at 0.2 has been
        // reached, so the setup values show.
        r.Step(0.05f);
        Assert.Equal(["back", "front"], r.Skeleton.drawOrder.Select(s => s.name));
        Assert.Equal("a", r.Skeleton.FindSlot("front")!.attachment!.name);
        // Now at 0.25 s, past both keys but before the one at 0.3 that clears the attachment. The
        // colour has faded by 0.25 / 0.4, leaving 0.375.
        r.Step(0.1f, 2);
        Assert.Equal(["front", "back"], r.Skeleton.drawOrder.Select(s => s.name));
        Assert.Equal("b", r.Skeleton.FindSlot("front")!.attachment!.name);
        Assert.Equal(1f - 0.25f / 0.4f, r.Skeleton.FindSlot("front")!.color.r, 3);
    }

    [Fact]
    public void Mixing_crossfades_then_ends_the_old_entry()
    {
        Rig r = new();
        r.State.data.SetMix("walk", "jump", 0.2f);
        r.State.SetAnimation(0, "walk", true);
        r.Step(0.5f);
        r.State.SetAnimation(0, "jump", false);
        r.Step(0.1f);
        // walk at 0.6 s (60°) weighs half, jump does not turn the arm: 30°.
        Assert.Equal(30f, r.ArmRotation, 3);
        // Jump is at 0.1 s, a quarter of its 4 unit rise, and weighs half: 0.5.
        Assert.Equal(0.5f * 0.1f / 0.4f * 4f, r.Skeleton.FindBone("arm")!.y, 3);
        Assert.DoesNotContain("end walk", r.Log);
        // The mix reaches its full 0.2 s here, so walk is dropped and ended. Nothing turns the arm
        // any more and it rests at its setup angle.
        r.Step(0.1f);
        Assert.Equal(0f, r.ArmRotation, 3);
        Assert.Contains("end walk", r.Log);
    }

    [Fact]
    public void Queued_animation_follows_the_pass_and_empty_mixes_back_to_setup()
    {
        Rig r = new();
        r.State.SetAnimation(0, "jump", false);
        // A delay of 0 queues walk for the end of jump's pass at 0.4 s. After five steps of 0.1 s
        // the remaining 0.1 s has gone to walk, hence 10°.
        r.State.AddAnimation(0, "walk", true, 0f);
        r.Step(0.1f, 5);
        Assert.Equal("walk", r.State.GetCurrent(0)!.animation.name);
        Assert.Equal(["start jump", "complete jump", "end jump", "start walk"], r.Log);
        Assert.Equal(10f, r.ArmRotation, 3);

        r.State.SetEmptyAnimation(0, 0.5f);
        r.Step(0.25f);
        // walk at 0.35 s (35°) mixed half way to the setup pose.
        Assert.Equal(17.5f, r.ArmRotation, 3);
        // 0.55 s in total exceeds the 0.5 s mix, so the empty entry ends as well and the track is
        // left with no current entry.
        r.Step(0.3f);
        Assert.Equal(0f, r.ArmRotation, 3);
        Assert.Null(r.State.GetCurrent(0));
        Assert.Equal("end <empty>", r.Log[^1]);
    }

    [Fact]
    public void A_higher_track_overrides_and_a_handler_may_set_animations()
    {
        Rig r = new();
        r.State.SetAnimation(0, "walk", true);
        TrackEntry jump = r.State.SetAnimation(1, "jump", false);
        // Replaces the entry from inside its own Complete event, at 0.4 s. The log must still read
        // complete, end, start in that order.
        jump.Complete += e => r.State.SetAnimation(1, "walk", false);
        r.Step(0.2f, 3);
        Assert.Equal("walk", r.State.GetCurrent(1)!.animation.name);
        // One step event appears, not two: at 0.6 s the walk on track 0 has passed 0.5 s, but the
        // one on track 1 started at 0.4 s and is only 0.2 s in.
        Assert.Equal(["start walk", "start jump", "complete jump", "end jump", "start walk", "event step 7 left"], r.Log);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.State.SetAnimation(64, "walk", true));
        Assert.Throws<ArgumentException>(() => r.State.SetAnimation(0, "fly", true));
    }

    [Fact]
    public void Skins_fall_back_to_the_default_skin()
    {
        Rig r = new();
        Assert.True(r.Skeleton.SetSkin("red"));
        // SetSkin alone refreshes the attachments already in place. Red defines just the front
        // slot's "a", of width 3, so the back slot keeps the default skin's width of 1.
        Assert.Equal(3f, ((RegionAttachment)r.Skeleton.FindSlot("front")!.attachment!).width);
        Assert.Equal(1f, ((RegionAttachment)r.Skeleton.FindSlot("back")!.attachment!).width);
        Assert.False(r.Skeleton.SetSkin("blue"));
        // "b" exists in the default skin but not in red, so the lookup falls back here too. A name
        // in neither skin gives false rather than an exception.
        Assert.True(r.Skeleton.SetAttachment("front", "b"));
        Assert.False(r.Skeleton.SetAttachment("front", "zzz"));
    }
}

/*
 * Tests the GameUtil animation functions from Lua on an actor with three clips and on a second
 * object with none. Actor builds both and puts their components in the Lua globals anim and still,
 * which the script lines rely on; its caller must dispose the returned WorldFixture. Effects of
 * the script calls are read back through the C# component.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GameUtilAnimationTests
{
    /// <summary>
    /// The curve moves x linearly from 0 at 0 s to 5 at 1 s. The tests depend on both ends: a state
    /// length of 1 and a final x of 5.
    /// </summary>
    private static AnimationClip Slide(string name)
    {
        var clip = new AnimationClip { name = name };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 5f));
        return clip;
    }

    private static (WorldFixture W, Animation Animation) Actor()
    {
        var w = new WorldFixture();
        var actor = new SceneObject("actor");
        var animation = actor.AddComponent<Animation>();
        animation.AddClip(Slide("idle"), "idle");
        animation.AddClip(Slide("move"), "move");
        animation.AddClip(Slide("jump"), "jump");
        // Puts jump on a layer of its own while idle and move share the default one, so stopping
        // one layer can be told from stopping the whole component.
        animation["jump"]!.layer = 1;
        new SceneObject("still").AddComponent<Animation>();
        w.Run("anim = SceneObject.Find('actor'):GetComponent('Animation') still = SceneObject.Find('still'):GetComponent('Animation')");
        return (w, animation);
    }

    [Fact]
    public void Name_list_is_in_the_component_order_empty_without_states_and_nil_for_another_kind()
    {
        (WorldFixture w, _) = Actor();
        using (w)
        {
            Assert.Equal("3 idle,move,jump", w.Eval("(function() local t = GameUtil.GetAnimationNameList(anim) return #t .. ' ' .. table.concat(t, ',') end)()"));
            Assert.Equal("table 0", w.Eval("type(GameUtil.GetAnimationNameList(still)) .. ' ' .. #GameUtil.GetAnimationNameList(still)"));
            // A wrong kind of argument gives nil here, whereas GetAnimationState raises a script
            // error for the same camera.
            Assert.Null(w.Eval("GameUtil.GetAnimationNameList(cam)"));
            Assert.Null(w.Eval("GameUtil.GetAnimationNameList(nil)"));
            Assert.Null(w.Eval("GameUtil.GetAnimationNameList({})"));
        }
    }

    [Fact]
    public void GetAnimationState_gives_the_named_state_or_nil_and_needs_an_animation_component()
    {
        (WorldFixture w, Animation animation) = Actor();
        using (w)
        {
            w.Run("s = GameUtil.GetAnimationState(anim, 'move')");
            Assert.Equal("AnimationState move 1", w.Eval("getmetatable(s).name .. ' ' .. s.name .. ' ' .. s.length"));
            w.Run("s.speed = 2");
            Assert.Equal(2f, animation["move"]!.speed);
            Assert.Null(w.Eval("GameUtil.GetAnimationState(anim, 'nope')"));
            Assert.Contains("GetAnimationState: the animation component (argument 1) must be a Animation, got Camera", w.F.Error("GameUtil.GetAnimationState, cam, 'move'"));
        }
    }

    [Fact]
    public void AnimationStopAtEnd_plays_the_state_on_its_last_frame_and_stops_its_layer()
    {
        (WorldFixture w, Animation animation) = Actor();
        using (w)
        {
            animation.Play("idle");
            animation.Play("jump");
            w.F.Step();
            w.Run("GameUtil.AnimationStopAtEnd(anim, 'move')");
            AnimationState move = animation["move"]!;
            Assert.True(move.enabled);
            Assert.Equal(move.length, move.time);
            // idle shares move's layer and is stopped, while jump on layer 1 keeps running.
            Assert.False(animation["idle"]!.enabled);
            Assert.True(animation["jump"]!.enabled);
            // jump drives the same localPosition.x, so it is stopped before the position is
            // checked. The next step then applies move at its end, x = 5, and only after that is
            // the state disabled.
            animation.Stop("jump");
            w.F.Step();
            Assert.Equal(5f, animation.node.localPosition.x, 4);
            Assert.False(move.enabled);
            Assert.Contains("AnimationStopAtEnd: the animation component of 'actor' has no state named 'nope'", w.F.Error("GameUtil.AnimationStopAtEnd, anim, 'nope'"));
        }
    }
}

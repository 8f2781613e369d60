/*
 * Drives motions on one scene object from Lua scripts and checks the object's state after a
 * counted number of frames. The constructor publishes the box as a script global and defines the
 * helpers; each test then runs a script, advances the shared engine with Step and reads the result
 * through Eval, P or the node. Script callbacks append words to the Lua table log, which shows
 * both that they ran and in which order. With linear easing, the expected value is the distance
 * times frames × 0.1 s over the duration.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The motion component from scripts, frames of 0.1 s on the main tween engine.</summary>
public sealed class MotionTweenModuleTests : IDisposable
{
    private readonly BindingFixture m_f = new();
    private readonly SceneObject m_box = new("box");

    public MotionTweenModuleTests()
    {
        // The push leaves the object on top of the Lua stack and lua_setglobal pops it into the
        // name, so the two calls belong together in this order.
        LuaStatic.addObject2Lua(m_f.Script.L, m_box, "SceneObject");
        LuaDLL.lua_setglobal(m_f.Script.L, "box");
        // rec returns a closure instead of writing at once, so rec('done') can be handed over as a
        // callback and adds its word only when it is called.
        m_f.Run(@"
            function v3(x, y, z) return { x = x, y = y, z = z } end
            log = {}
            function rec(s) return function() log[#log + 1] = s end end
            function pos() local p = box:GetComponent('SceneNode') return p end");
    }

    public void Dispose() => m_f.Dispose();

    private static void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Engine.Step(0.1f); }

    /// <summary>
    /// Three decimals hide the rounding error that adding up 0.1f steps leaves behind.
    /// </summary>
    private string P => WorldFixture.Fmt(m_box.node.position);

    [Fact]
    public void A_move_eases_runs_its_callbacks_and_removes_itself()
    {
        // Easing, delay and callbacks are set after MoveTo has returned the motion; they still
        // apply in full because no frame passes before the next Step.
        m_f.Run(@"
            mt = MotionTween.MoveTo(box, v3(10, 0, 0), 1)
            mt.easeType = Ease.Linear
            mt.delay = 0.2
            mt:OnStart(rec('start')) mt:OnComplete(rec('done'))");
        Assert.Equal("1", m_f.Eval("MotionTween.Count(box)"));
        // The run moves from the first frame on: two frames of delay, then 0.5 s of 1 s.
        Step(2);
        Assert.Equal("0.000 0.000 0.000", P);
        Step(5);
        Assert.Equal("5.000 0.000 0.000", P);
        Assert.Equal("start", m_f.Eval("table.concat(log, ' ')"));
        // Twelve frames in all: 0.2 s of delay plus the whole 1 s of movement.
        Step(5);
        Assert.Equal("10.000 0.000 0.000", P);
        Assert.Equal("start done", m_f.Eval("table.concat(log, ' ')"));
        // Removal is checked one frame after the end. The script still holds mt, and isnil tells
        // it that the motion behind it is gone.
        Step(1);
        Assert.Equal("0 true", m_f.Eval("MotionTween.Count(box) .. ' ' .. tostring(mt.isnil)"));
    }

    /// <summary>
    /// With the box at (1, 1, 0), By adds its vector (1 + 2 = 3), while From jumps to (5, 1, 0) and
    /// ends where the box stood. ScaleBy multiplies: 1 × 3 is 3, where adding would give 4.
    /// </summary>
    [Theory]
    [InlineData("MotionTween.MoveBy_2(box, v3(2, 0, 0), 1, 0, Ease.Linear)", "3.000 1.000 0.000")]
    [InlineData("MotionTween.MoveFrom_2(box, v3(5, 1, 0), 1, 0, Ease.Linear)", "1.000 1.000 0.000")]
    [InlineData("MotionTween.ScaleBy_2(box, v3(3, 3, 3), 1, 0, Ease.Linear)", "scale 3.000 3.000 3.000")]
    [InlineData("MotionTween.RotateTo_2(box, v3(0, 270, 0), 1, 0, Ease.Linear)", "euler 0.000 270.000 0.000")]
    public void To_by_from_reach_their_ends(string call, string expected)
    {
        m_box.node.position = new Vector3(1f, 1f, 0f);
        m_f.Run(call);
        // 1.2 s for a motion of 1 s, so the end is passed and the value has to stay on it.
        Step(12);
        // The first word of the expected text selects which property is read; without such a word
        // it is the position.
        string got = expected.StartsWith("scale") ? "scale " + WorldFixture.Fmt(m_box.node.localScale)
            : expected.StartsWith("euler") ? "euler " + WorldFixture.Fmt(m_box.node.eulerAngles) : P;
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Rotate_to_takes_the_short_way()
    {
        m_f.Run("MotionTween.RotateTo_2(box, v3(0, 270, 0), 1, 0, Ease.Linear)");
        Step(5);
        // 270° is −90°: half way is −45°, shown as 315°.
        Assert.Equal("0.000 315.000 0.000", WorldFixture.Fmt(m_box.node.eulerAngles));
    }

    [Fact]
    public void Ping_pong_loops_count_and_come_back()
    {
        m_f.Run(@"
            mt = MotionTween.MoveTo_2(box, v3(4, 0, 0), 0.5, 0, Ease.Linear)
            mt.loopType = 2 mt.repeatCount = 2
            mt:OnLoopComplete(rec('loop'))");
        // Each leg lasts five frames, and a repeat count of 2 covers two legs: out to 4, then back
        // to 0. Each leg reports one loop.
        Step(5);
        Assert.Equal("4.000 0.000 0.000", P);
        Step(5);
        Assert.Equal("0.000 0.000 0.000", P);
        Assert.Equal("loop loop", m_f.Eval("table.concat(log, ' ')"));
    }

    [Fact]
    public void A_closed_path_with_orientation_follows_the_waypoints()
    {
        m_f.Run(@"
            mt = MotionTween.MoveOnPath_2(box, 4, 0, Ease.Linear)
            mt.curved = false mt.closedPath = true mt.orientToPath = true mt.lookAhead = 0.01
            mt:AddWaypoint(v3(0, 0, 0)) mt:AddWaypoint(v3(10, 0, 0)) mt:AddWaypoint(v3(10, 0, 10)) mt:AddWaypoint(v3(0, 0, 10))");
        // The closing side counts too: four sides of 10 make 40, which over 4 s is one unit per
        // frame.
        Assert.Equal("40", m_f.Eval("mt.pathLength"));
        Step(5);
        Assert.Equal("5.000 0.000 0.000", P);
        // Heading along +x.
        Assert.Equal("1.000 0.000 0.000", WorldFixture.Fmt(m_box.node.forward));
        // 15 units along the path: the 10 of the first side and 5 of the second, which runs along
        // +z.
        Step(10);
        Assert.Equal("10.000 0.000 5.000", P);
        Assert.Equal("0.000 0.000 1.000", WorldFixture.Fmt(m_box.node.forward));
    }

    [Fact]
    public void Punch_and_shake_end_where_they_began_and_fade_changes_alpha()
    {
        m_box.node.position = new Vector3(2f, 0f, 0f);
        SpriteRenderer sr = m_box.AddComponent<SpriteRenderer>();
        m_f.Run("MotionTween.PunchPosition(box, v3(0, 2, 0), 0.6) MotionTween.FadeTo_2(box, 0.2, 1, 0, Ease.Linear)");
        Step(2);
        Assert.NotEqual(0f, m_box.node.position.y);
        Step(4);
        Assert.Equal("2.000 0.000 0.000", P);
        // The fade has run 6 of its 10 frames, covering 0.6 of the 0.8 between alpha 1 and 0.2,
        // which leaves 0.52.
        Assert.Equal(1f - 0.8f * 0.6f, sr.color.a, 3);
        m_f.Run("MotionTween.ShakePosition(box, v3(1, 1, 0), 0.5)");
        Step(3);
        Assert.InRange(m_box.node.position.x, 1f, 3f);
        // Seven frames outlast the 0.5 s shake and also carry the fade past its end, so both final
        // values can be checked together.
        Step(4);
        Assert.Equal("2.000 0.000 0.000", P);
        Assert.Equal(0.2f, sr.color.a, 3);
    }

    [Fact]
    public void Stop_pause_names_and_bad_targets()
    {
        m_f.Run(@"
            a = MotionTween.MoveTo_2(box, v3(10, 0, 0), 1, 0, Ease.Linear) a.id = 'walk'
            b = MotionTween.ScaleTo_2(box, v3(2, 2, 2), 1, 0, Ease.Linear)");
        Step(3);
        m_f.Run("MotionTween.PauseOn(box)");
        // Paused frames do not count: the box stays at the 3 units it made in the first three.
        Step(3);
        Assert.Equal("3.000 0.000 0.000", P);
        Assert.Equal("true walk", m_f.Eval("tostring(a.isPaused) .. ' ' .. MotionTween.FindByName('walk').id"));
        // Stopping by name leaves the box where it is, without a jump to the end, and the unnamed
        // scale motion lives on as the one still counted.
        m_f.Run("MotionTween.ResumeOn(box) MotionTween.StopByName('walk')");
        Step(2);
        Assert.Equal("3.000 0.000 0.000", P);
        Assert.Equal("1", m_f.Eval("MotionTween.Count(box)"));
        m_f.Run("MotionTween.StopAll()");
        Step(1);
        Assert.Equal("0", m_f.Eval("MotionTween.CountAll()"));
        // A nil target gives nil back to the script and an error line in the log.
        Assert.Equal("nil", m_f.Eval("tostring(MotionTween.MoveTo(nil, v3(1, 1, 1), 1))"));
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("a move motion was asked for without a target object"));
    }

    [Fact]
    public void Kept_callbacks_are_released_when_the_motion_goes()
    {
        int before = RegistryCount();
        m_f.Run("for i = 1, 20 do local m = MotionTween.MoveTo(box, v3(i, 0, 0), 0.1) m:OnComplete(rec('c')) m:OnUpdate(function() end) end");
        // Twenty motions with two callbacks each hold 40 functions in the registry.
        Assert.True(RegistryCount() >= before + 40);
        Step(4);
        Assert.Equal("20", m_f.Eval("#log"));
        Assert.True(RegistryCount() <= before + 2, $"registry holds {RegistryCount() - before} more references than before");
    }

    /// <summary>
    /// Counts functions stored under number keys in the Lua registry, where references to kept
    /// callbacks live. The loop is wrapped in a function called on the spot so that it can be
    /// evaluated as one expression.
    /// </summary>
    private int RegistryCount() => int.Parse(m_f.Eval("(function() local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) == 'function' then n = n + 1 end end return n end)()")!);
}

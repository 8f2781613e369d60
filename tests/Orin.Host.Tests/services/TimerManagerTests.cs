/*
 * Adds timers from Lua and checks in which frame each callback fires, how removal behaves during a
 * pass, and what happens on errors, without a script state and across a scene load. Recorder
 * defines a frame counter and the list `fired`; Frames raises the counter before each engine step,
 * so a callback notes the number of the frame it runs in. Fired returns the notes in call order,
 * such as "1:zero 2:rep". The Recorder chunk must run before Frames or Fired is used.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class TimerManagerTests
{
    // Each frame is 0.02 s; "fired" records frame:name for every callback call.
    private const string Recorder = @"
        frame = 0
        fired = {}
        function rec(name) return function() fired[#fired + 1] = frame .. ':' .. name end end
        function add(interval, once, f) return GameUtil.AddGlobalTimer(interval, once, f) end";

    private static void Frames(GameUtilFixture f, int n)
    {
        for (int i = 0; i < n; i++)
        {
            f.Run("frame = frame + 1");
            f.Step();
        }
    }

    private static string Fired(GameUtilFixture f) => f.Eval("table.concat(fired, ' ')")!;

    [Fact]
    public void Ids_start_at_100_and_one_shot_and_repeating_timers_fire_on_their_frames()
    {
        using var f = new GameUtilFixture();
        // Ids come from a counter that outlives a fixture, so it is reset before exact values are
        // compared.
        OrinTimerManager.ResetIds();
        f.Run(Recorder);
        Assert.Equal("100", f.Eval("add(0.05, true, rec('once'))"));
        Assert.Equal("101", f.Eval("GameUtil.AddGlobalLateTimer(0.03, false, rec('rep'))"));
        Assert.Equal("102", f.Eval("add(0, true, rec('zero'))"));
        // "once" (0.05) is not due at 0.04 and fires at 0.06, frame 3. "rep" (0.03) fires at 0.04,
        // is due again at 0.07 and fires at 0.08, then is due at 0.11 and fires at 0.12.
        Frames(f, 6);
        // t = 0.02·frame; "rep" is due again 0.03 after the frame it fired in.
        Assert.Equal("1:zero 2:rep 3:once 4:rep 6:rep", Fired(f));
        Assert.Single(SceneWorldObjects("OrinTimerManager"));
    }

    [Fact]
    public void A_short_interval_fires_once_per_frame_without_catching_up_after_a_long_frame()
    {
        using var f = new GameUtilFixture();
        f.Run(Recorder);
        f.Run("add(0.001, false, rec('fast')) add(0.1, false, rec('slow'))");
        Frames(f, 2);
        // Frames steps a fixed 0.02 s, so the long frame raises the counter by hand.
        f.Run("frame = frame + 1");
        // One second spans ten intervals of "slow", yet it fires once. Its next due time is 0.1 s
        // later, beyond the 0.04 s of the last two frames.
        Engine.Engine.Step(1.0f); // a long frame
        Frames(f, 2);
        Assert.Equal("1:fast 2:fast 3:fast 3:slow 4:fast 5:fast", Fired(f));
    }

    [Fact]
    public void Removal_takes_effect_at_the_next_sweep_and_additions_during_a_pass_join_it()
    {
        using var f = new GameUtilFixture();
        f.Run(Recorder);
        // The ids are Lua globals looked up when a callback runs, so "killer" can name `victim`
        // although that is assigned later. The last line removes an id that does not exist, which
        // must do no harm.
        f.Run(@"
            self_id = add(0.01, false, function() rec('self')() GameUtil.RemoveGlobalTimer(self_id) end)
            add(0.01, true, function()
                rec('killer')()
                GameUtil.RemoveGlobalTimer(victim)
                add(-1, true, rec('negative'))
                add(0, true, rec('zeroInPass'))
            end)
            victim = add(0.01, false, rec('victim'))
            GameUtil.RemoveGlobalTimer(99999)");
        Frames(f, 3);
        // "victim" still fires after its removal, as it is swept later. The timer added with -1 is
        // already overdue and joins the running pass; the one added with 0 waits for the next
        // frame.
        Assert.Equal("1:self 1:killer 1:victim 1:negative 2:zeroInPass", Fired(f));
        Assert.Empty(OrinTimerManager.Instance.m_List);
    }

    [Fact]
    public void Callback_errors_are_logged_and_the_pass_goes_on_and_time_scale_zero_does_not_stop_timers()
    {
        using var f = new GameUtilFixture();
        f.Run(Recorder);
        f.Run("GameUtil.SetTimeScale(0)");
        f.Run("add(0.01, false, function() error('boom') end) add(0.01, false, 'not a function') add(0.01, true, rec('after'))");
        Frames(f, 2);
        Assert.Equal("1:after", Fired(f));
        string[] errors = f.Log.Texts(LogLevel.Error).ToArray();
        // Failing repeating timers stay in the list: two frames with two failing timers give four
        // errors.
        Assert.Equal(2, errors.Count(e => e.Contains("boom") && e.Contains("callback: timer fn")));
        Assert.Equal(2, errors.Count(e => e.Contains("attempt to call") && e.Contains("callback: timer fn")));
        // once per firing, with the description: no second line without it
        Assert.Equal(4, errors.Length);
        Assert.Equal(0, LuaDLL.lua_gettop(f.Script.L));
    }

    [Fact]
    public void Swept_timers_release_their_callback_references_and_clear_without_a_state_empties_the_list()
    {
        using var f = new GameUtilFixture();
        f.Run(Recorder);
        // `probe` has weak keys, so it does not keep the callback alive. Once the local is
        // cleared, the timer's reference alone does, and the entry vanishes when that is released.
        f.Run("local keep = setmetatable({}, { __mode = 'k' }) probe = keep " +
              "local cb = function() end keep[cb] = true id = add(5, false, cb) cb = nil");
        f.Run("GameUtil.RemoveGlobalTimer(id)");
        // Removal just marks the timer; the sweep in this step releases the reference.
        Frames(f, 1);
        f.Run("collectgarbage('collect') collectgarbage('collect')");
        Assert.Equal("nil", f.Eval("tostring(next(probe))"));

        f.Run("add(0.01, false, rec('orphan')) add(1, true, rec('later'))");
        OrinTimerManager manager = OrinTimerManager.Instance;
        LuaState state = wLua.L!;
        // The state is a shared static, so the finally block restores it even when an assertion
        // throws.
        wLua.L = null;
        try
        {
            // Steps without Frames, which would run Lua code each time. "orphan" would be due in
            // the first of these frames.
            Frames0(3); // no script state: nothing fires, nothing is touched
            Assert.Equal(2, manager.m_List.Count);
            manager.Clear();
            Assert.Empty(manager.m_List);
        }
        finally
        {
            wLua.L = state;
        }
        Assert.Equal("", Fired(f));
    }

    [Fact]
    public void Timers_survive_a_scene_load()
    {
        using var f = new GameUtilFixture();
        SceneManager.RegisterScene("Other", "{ \"objects\": [ { \"name\": \"Other\" } ] }");
        f.Run(Recorder);
        f.Run("add(0.05, false, rec('global'))");
        SceneManager.LoadScene("Other");
        // Due at 0.05, it fires at 0.06, frame 3; due again at 0.11, it fires at 0.12, frame 6.
        // The load does not shift this rhythm.
        Frames(f, 6);
        Assert.Equal("3:global 6:global", Fired(f));
    }

    private static void Frames0(int n)
    {
        for (int i = 0; i < n; i++) Engine.Engine.Step(GameUtilFixture.Dt);
    }

    private static SceneObject[] SceneWorldObjects(string name) =>
        [.. EngineObject.FindObjectsOfType<OrinTimerManager>().Select(c => c.sceneObject).Where(o => o.name == name)];
}

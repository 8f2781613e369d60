/*
 * Runs the boot from loading the main scene to quitting and checks which Lua globals are called in
 * which frame. The text given to BootFixture is the preload module; it returns a step function
 * that is called each frame until it returns true, after which StartGame and the per-frame calls
 * follow. Scripts record the calls they receive, and TakeCalls hands over those recorded since it
 * was last called, so tests step first and then take. Input, pause and quit are raised from C# and
 * checked in the same way.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class BootTests
{
    /// <summary>
    /// A preload whose step function returns false three times and true on the fourth call,
    /// recording each one.
    /// </summary>
    private const string Steps = @"
        steps = 0
        return function()
            steps = steps + 1
            calls[#calls + 1] = 'step'
            return steps == 4
        end";

    [Fact]
    public void The_step_function_runs_once_per_frame_and_StartGame_in_the_frame_of_its_last_call()
    {
        using var f = new BootFixture(Steps);
        f.LoadMainGame();
        var frames = new List<string[]>();
        for (int i = 0; i < 8; i++)
        {
            f.Step();
            frames.Add(f.TakeCalls());
        }
        string[][] withSteps = frames.Where(c => c.Contains("step")).ToArray();
        Assert.Equal(4, withSteps.Length);
        Assert.All(withSteps, c => Assert.Single(c, s => s == "step"));
        // The first step need not fall in the first frame, so it is searched for; the eight frames
        // leave room for some before it and one after the start.
        int first = frames.FindIndex(c => c.Contains("step"));
        Assert.All(frames.Skip(first).Take(4), c => Assert.Contains("step", c));
        string[] last = frames[first + 3];
        // The frame that ends the preload starts the game and already gets its LateTickGame, but
        // the first TickGame comes one frame later.
        Assert.Equal(["step", "StartGame", "LateTickGame"], last);
        Assert.DoesNotContain(frames.Take(first + 3).SelectMany(c => c), s => s == "TickGame");
        Assert.Equal(["TickGame", "LateTickGame"], frames[first + 4]);
        Assert.True(EntryPoint.Instance.m_bInited);
        Assert.Contains("当前渠道 >>>>>>>>> GameStore", f.Log.Texts(LogLevel.Info));
        Assert.NotNull(SceneObject.Find("UI_Root(2D)"));
    }

    // The boot's loading frames run unpaced only until the game has started.
    [Fact]
    public void Frames_are_paced_again_once_the_game_has_started()
    {
        using var f = new BootFixture(Steps);
        FrameDriver.booting = true;
        f.LoadMainGame();
        // A single frame cannot finish a preload of four steps, so the flag must still be set.
        f.Step();
        Assert.True(FrameDriver.booting);
        f.Boot();
        Assert.False(FrameDriver.booting);
        // Set by hand once more to show that Reset clears it too, without a boot.
        FrameDriver.booting = true;
        Engine.Engine.Reset();
        Assert.False(FrameDriver.booting);
    }

    [Fact]
    public void A_preload_that_returns_no_function_is_logged_once_and_never_starts()
    {
        using var f = new BootFixture("return 42");
        f.LoadMainGame();
        // More frames than one, so that a second attempt to call the number 42 would show up as a
        // second error.
        f.Step(8);
        string error = Assert.Single(f.Log.Texts(LogLevel.Error));
        Assert.StartsWith(BootFailure.Prefix, error);
        Assert.Contains("attempt to call a number value", error);
        Assert.False(EntryPoint.Instance.m_bInited);
        Assert.DoesNotContain("StartGame", f.TakeCalls());
    }

    [Fact]
    public void A_missing_preload_module_stops_the_boot_with_one_boot_failure()
    {
        using var f = new BootFixture("");
        // The fixture has created its files by now and the scene is not yet loaded, so the boot is
        // the first to miss the module.
        File.Delete(Path.Combine(f.Root, "Lua", "preload.lua"));
        f.LoadMainGame();
        f.Step(6);
        Assert.False(EntryPoint.Instance.m_bInited);
        string failure = Assert.Single(f.Log.Texts(LogLevel.Error), e => e.StartsWith(BootFailure.Prefix, StringComparison.Ordinal));
        Assert.Contains("'preload'", failure);
        // Reason holds the message without its prefix, so the two joined give the logged line
        // exactly.
        Assert.Equal(failure, BootFailure.Prefix + BootFailure.Reason);
    }

    [Fact]
    public void A_second_main_scene_start_does_not_boot_again()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        // Kept for comparison, since a second boot would replace it. The second scene load still
        // reaches the scripts as OnSceneLoaded.
        LuaState state = wLua.L!;
        f.LoadMainGame();
        f.Step(5);
        Assert.Same(state, wLua.L);
        Assert.Single(f.Log.Texts(LogLevel.Info), t => t.StartsWith("当前渠道", StringComparison.Ordinal));
        Assert.Contains("OnSceneLoaded MainGame", f.TakeCalls());
    }

    [Fact]
    public void Two_finger_gestures_begin_move_prepare_end_and_end()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        f.Input.TouchDown(0, new Vector2(10, 10));
        f.Input.TouchDown(1, new Vector2(50, 10));
        f.Step();
        Assert.Contains("OnMultiTouchBegin (10,10)(50,10)", f.TakeCalls());
        // Neither finger has moved, yet a move is reported, with unchanged positions.
        f.Step();
        Assert.Contains("OnMultiTouchMove (10,10)(50,10)", f.TakeCalls());
        f.Input.TouchMove(1, new Vector2(60, 10));
        f.Step();
        string[] moved = f.TakeCalls();
        Assert.Contains("OnMultiTouchMove (10,10)(60,10)", moved);
        Assert.Contains("OnDragScreen", moved);
        // Lifting a finger ends the gesture over two frames: the first reports PrepareEnd with the
        // last known positions, the second reports End, and after that nothing more comes.
        f.Input.TouchUp(1);
        f.Step();
        string[] lifted = f.TakeCalls();
        Assert.Contains("OnMultiTouchPrepareEnd (10,10)(60,10)", lifted);
        Assert.DoesNotContain("OnMultiTouchEnd", lifted);
        f.Step();
        Assert.Contains("OnMultiTouchEnd", f.TakeCalls());
        f.Step();
        Assert.DoesNotContain(f.TakeCalls(), c => c.StartsWith("OnMultiTouch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_comes_before_the_drag_of_the_same_frame()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        f.Input.TouchDown(0, new Vector2(5, 5));
        f.Step();
        // Discards the calls from the boot and the touch down, as the list below must hold one
        // frame only.
        f.TakeCalls();
        // The drag is fed in before the click, so the expected order comes from the frame's own
        // handling and not from the order of input.
        f.Input.TouchMove(0, new Vector2(9, 5));
        f.Input.PointerDown(new Vector2(9, 5));
        f.Step();
        Assert.Equal(["TickGame", "OnClickScreen 0", "OnDragScreen", "LateTickGame"], f.TakeCalls());
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_scripts_and_quit_releases_the_state()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        Application.SetPaused(true);
        Application.SetFocus(false);
        // No frame is stepped in between: both calls reach the scripts at once.
        Assert.Equal(["OnAppPause true", "OnAppFocus false"], f.TakeCalls());
        f.WriteScript("unused.lua", "");
        // The state is gone when the checks run, so the script leaves its trace in the host's log
        // and not in a Lua table.
        wLua.L!.DoString("function ReleaseGame() Debug.LogInfo('released') end");
        Application.Quit();
        f.Step();
        Assert.Null(wLua.L);
        Assert.False(EntryPoint.Instance.m_bInited);
        Assert.Contains("[info] released", f.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_log_handler_that_logs_does_not_call_itself_again()
    {
        // The handler logs twice itself, which would call it without end if nested messages came
        // back to it. Two warnings must give two calls, while the nested messages still reach the
        // log.
        string globals = BootFixture.RecordingGlobals + @"
            hostLogs = 0
            function OnHostLog(message, stack, level)
                hostLogs = hostLogs + 1
                Debug.LogInfo('seen ' .. message)
                Debug.LogError('and again')
            end";
        using var f = new BootFixture("return function() return true end", globals);
        f.Boot();
        Log.Warning("one");
        Log.Warning("two");
        Assert.Equal("2", f.Eval("hostLogs"));
        Assert.Contains("[info] seen one", f.Log.Texts(LogLevel.Info));
        Assert.Equal(2, f.Log.Texts(LogLevel.Error).Count(t => t == "LuaError:and again"));
    }

    [Fact]
    public void A_script_error_in_a_global_is_logged_and_the_frame_goes_on()
    {
        // Defined after the recording globals, so it takes the place of any earlier TickGame,
        // while LateTickGame is still recorded.
        string globals = BootFixture.RecordingGlobals + "function TickGame() error('tick failed') end";
        using var f = new BootFixture("return function() return true end", globals);
        f.Boot();
        f.Step();
        Assert.Contains(f.Log.Texts(LogLevel.Error), e => e.Contains("tick failed") && e.Contains("stack traceback:"));
        Assert.Contains("LateTickGame", f.TakeCalls());
    }
}

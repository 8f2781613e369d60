/*
 * Drives a tween from Lua and checks the node it moves, the state it reports and the callbacks it
 * makes. The constructor starts a one-second move to x = 10 and publishes it to scripts as the
 * global t, so each test begins with a fresh tween. Tests alternate between script text that
 * changes the tween and Step, which advances a number of frames, and then read the node in C# or
 * the script's globals as text.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The "TweenOps" and "TweenHandle" modules driven from scripts over frames of 0.1 s.</summary>
public sealed class TweenModuleTests : IDisposable
{
    private readonly TweenFixture m_f = new();
    private readonly SceneNode m_node;
    private readonly Tweener<Vector3> m_move;

    public TweenModuleTests()
    {
        m_node = new SceneObject("mover").node;
        m_move = Tweens.Move(m_node, new Vector3(10f, 0f, 0f), 1f);
        m_f.Set("t", m_move);
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void The_modules_have_their_functions()
    {
        // Counts the entries of both module tables with pairs, so adding or removing a bound
        // function means changing these totals.
        Assert.Equal("35 4", m_f.Eval(@"(function()
            local function count(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end
            return count(mtTweenOps) .. ' ' .. count(mtTweenHandle) end)()"));
        // The script table of ease codes names the engine's curves.
        foreach (Ease e in Enum.GetValues<Ease>())
            Assert.Equal(((int)e).ToString(System.Globalization.CultureInfo.InvariantCulture), m_f.Eval("Ease." + e));
    }

    [Fact]
    public void Scripts_control_a_tween_and_read_its_state()
    {
        // With a linear ease each frame moves the node by 1, which makes the positions below easy
        // to work out.
        m_f.Run("TweenOps.SetEase(t, Ease.Linear)");
        m_f.Step(3);
        m_f.Run("TweenOps.Pause(t) paused = tostring(TweenOps.IsPlaying(t))");
        // Frames that pass during the pause must leave x at 3 and the elapsed time at 0.3.
        m_f.Step(2);
        Assert.Equal(3f, m_node.position.x, 3);
        Assert.Equal("false 0.3 0.3 1 1", m_f.Eval(
            "paused .. ' ' .. string.format('%.1f %.1f', TweenOps.Elapsed(t), TweenOps.ElapsedPercentage(t)) .. ' ' .. TweenOps.Duration(t) .. ' ' .. TweenOps.GetEase(t)"));
        // Goto moves the node at once, with no frame in between: 0.8 of the way to 10 is 8.
        // PlayBackwards sets the tween running again, and two frames take 2 off.
        m_f.Run("TweenOps.Goto(t, 0.8) TweenOps.PlayBackwards(t)");
        Assert.Equal(8f, m_node.position.x, 3);
        m_f.Step(2);
        Assert.Equal(6f, m_node.position.x, 3);
        Assert.Equal("true", m_f.Eval("tostring(TweenOps.IsBackwards(t))"));
        // With loop type 1 the second loop runs back to the start. Fifteen frames are one full
        // pass and half of the way back, so x is 5, and completing the tween ends at zero instead
        // of 10.
        m_f.Run("TweenOps.SetLoops(t, 2, 1) TweenOps.Restart(t)");
        m_f.Step(15);
        Assert.Equal(5f, m_node.position.x, 3);
        Assert.Equal("1 2", m_f.Eval("TweenOps.CompletedLoops(t) .. ' ' .. TweenOps.Loops(t)"));
        m_f.Run("TweenOps.Complete(t)");
        Assert.Equal(Vector3.zero, m_node.position);
        Assert.Equal("false false", m_f.Eval("tostring(TweenOps.IsActive(t)) .. ' ' .. tostring(TweenOps.IsPlaying(t))"));
        // The tween is dead after Complete, yet control calls on it, and on nil, raise no error.
        Assert.Equal("ok ok", m_f.Eval("try(TweenOps.Play, t) .. ' ' .. try(TweenOps.Restart, nil)"));
    }

    [Fact]
    public void Script_callbacks_run_and_are_let_go_when_the_tween_dies()
    {
        // The table kept has weak values, so an entry turns nil once nothing else refers to its
        // function. The second OnComplete replaces the first, which must then become collectable
        // while the tween is still alive.
        m_f.Run(@"
            log = {}
            kept = setmetatable({}, { __mode = 'v' })
            local first = function() log[#log + 1] = 'first' end
            kept[1] = first
            TweenOps.OnComplete(t, first)
            TweenOps.OnComplete(t, function() log[#log + 1] = 'complete' end)
            local onKill = function() log[#log + 1] = 'kill' end
            kept[2] = onKill
            TweenOps.OnKill(t, onKill)
            TweenOps.OnStepComplete(t, function() log[#log + 1] = 'step' end)");
        m_f.Run("collectgarbage('collect') collectgarbage('collect') replaced = kept[1] == nil");
        // Two frames more than the tween needs, so it has completed and been killed by the time
        // the log is read.
        m_f.Step(12);
        m_f.Run("collectgarbage('collect') collectgarbage('collect')");
        Assert.Equal("true step complete kill true", m_f.Eval("tostring(replaced) .. ' ' .. table.concat(log, ' ') .. ' ' .. tostring(kept[2] == nil)"));
        // A dead tween still counts as a tween handle and is accepted, while a string is refused
        // with an error.
        Assert.Equal("ok", m_f.Eval("try(TweenOps.OnComplete, t, function() end)"));
        Assert.StartsWith("argument 1 must be a tween handle", m_f.Eval("try(TweenOps.OnComplete, 'x', print)"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_still_completes()
    {
        // The step callback fails in the frame that also completes the tween, and it runs before
        // the completion callback, so finished is set only if the error was contained.
        m_f.Run("TweenOps.OnStepComplete(t, function() error('boom') end) TweenOps.OnComplete(t, function() finished = true end)");
        m_f.Step(10);
        Assert.Equal("true", m_f.Eval("tostring(finished)"));
        Assert.Contains(m_f.Log.Texts(LogLevel.Error), e => e.Contains("boom", StringComparison.Ordinal));
    }

    // Killed from its own update on the last frame, the tween calls nothing more: not the released
    // script functions, and no completion it never reached.
    [Fact]
    public void A_tween_killed_from_its_update_callback_calls_nothing_after()
    {
        // Elapsed is about 0.9 after nine frames and 1.0 after ten. The limit of 0.95 lies between
        // them, so rounding cannot shift the kill away from the last frame.
        m_f.Run(@"log = {}
            TweenOps.OnUpdate(t, function() log[#log + 1] = 'update' if TweenOps.Elapsed(t) > 0.95 then TweenKit.TweenKill(t) end end)
            TweenOps.OnStepComplete(t, function() log[#log + 1] = 'step' end)
            TweenOps.OnComplete(t, function() log[#log + 1] = 'complete' end)");
        m_f.Step(12);
        Assert.Equal("10 update", m_f.Eval("#log .. ' ' .. log[#log]"));
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Scripts_change_start_and_end_values_in_the_tweens_kind()
    {
        m_f.Run("TweenOps.SetEase(t, 1)");
        m_f.Step(5);
        // Halfway through, the new end of 20 puts the node at 10 without another frame.
        m_f.Run("t:ChangeEndValue(V(20))");
        Assert.Equal(10f, m_node.position.x, 3);
        // The elapsed 0.5 s is kept while the duration becomes 2 s, so the tween is a quarter
        // done: 2 + 0.25 * (4 - 2) = 2.5.
        m_f.Run("t:ChangeValues(V(0, 2), V(0, 4), 2)");
        Assert.Equal(new Vector3(0f, 2.5f, 0f), m_node.position);
        // Together these leave a run from 5 to 0 over 0.5 s, counted from its beginning. After 0.2
        // s, y is 5 - 5 * 0.4 = 3.
        m_f.Run("t:ChangeEndValueFromCurrent(V(0, 0), 0.5) t:ChangeStartValue(V(0, 5))");
        m_f.Step(2);
        Assert.Equal(3f, m_node.position.y, 3);

        var label = new SceneObject("label", rect: true).AddComponent<Text>();
        label.text = "";
        m_f.Set("label", label);
        m_f.Run("s = TweenKit.TweenText(label, 'abcd', 1, 1)");
        m_f.Step(5);
        // Half of the second has passed, so two of the four new letters show at once.
        m_f.Run("s:ChangeEndValue('wxyz')");
        Assert.Equal("wx", label.text);
        // The function is called with the handle passed explicitly as argument 1, which makes the
        // value argument 2.
        Assert.Equal("ChangeEndValue: a text tween takes a string (argument 2), got table", m_f.Eval("try(s.ChangeEndValue, s, V(1))"));
        Assert.Equal("ChangeStartValue: a move tween takes a Vector3 (argument 2), got no value", m_f.Eval("try(t.ChangeStartValue, t)"));
        Assert.StartsWith("nullobj call", m_f.Eval("try(s.ChangeEndValue, label, 'x')"));
    }
}

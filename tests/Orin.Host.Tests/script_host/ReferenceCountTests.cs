/*
 * Guards against leaked registry references when scripts keep handing callbacks to the host. The
 * Lua globals define a TickGame that sets and clears timers, listeners, a tween completion, an
 * animation callback and a routine on every frame. The test boots the game, publishes the
 * components the script needs, and compares the reference count before and after thousands of
 * frames. It then turns the churn off and shows with a single held timer that the count really
 * moves.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The host's count of registry references ("Debug.GetReferenceCount") over a long game that
/// sets and clears callbacks of several kinds every frame.</summary>
public sealed class ReferenceCountTests
{
    public sealed class RoutineHost : ScriptComponent;

    private const string Globals = BootFixture.RecordingGlobals + @"
        active = true
        frames = 0
        fired = 0
        local function cb() fired = fired + 1 end
        function TickGame(dt)
            if not active then return end
            frames = frames + 1
            -- a timer made and removed, one that fires once
            GameUtil.RemoveGlobalTimer(GameUtil.AddGlobalTimer(5, false, function() end))
            GameUtil.AddGlobalTimer(0, true, cb)
            -- a listener added and removed, one added and cleared with the rest
            local f = function() end
            btn.onClick:AddListener(f)
            btn.onClick:AddListener(cb)
            btn.onClick:RemoveListener(f)
            if frames % 2 == 0 then btn.onClick:RemoveAllListeners() end
            -- a tween with a completion, killed
            local t = TweenKit.TweenText(label, 'abc', 1, 1)
            TweenOps.OnComplete(t, cb)
            TweenKit.TweenKill(t)
            -- a callback replaced every frame
            ev:SetLuaCallback(function() end)
            -- a routine that ends on the next frame
            comp:StartRoutine(function() coroutine.yield() fired = fired + 1 end)
        end";

    [Fact]
    public void The_count_stays_flat_over_thousands_of_frames_of_set_and_cleared_callbacks()
    {
        using var f = new BootFixture("return function() return true end", Globals);
        var keeper = new SceneObject("keeper");
        // The components must outlive any scene load, because the script goes on using their
        // handles from its globals.
        EngineObject.DontDestroyOnLoad(keeper);
        var comp = keeper.AddComponent<RoutineHost>();
        var label = keeper.AddComponent<Text>();
        var ev = keeper.AddComponent<AnimationEndEvent>();
        var button = keeper.AddComponent<Button>();
        f.Boot();
        IntPtr L = wLua.L!.L;
        foreach (var (name, value, cls) in new (string, object, string)[] { ("comp", comp, "ScriptComponent"), ("label", label, "Text"), ("ev", ev, "AnimationEndEvent"), ("btn", button, "Button") })
        {
            // The first call leaves the handle on the Lua stack and lua_setglobal pops it into the
            // named global, so the stack is level after each pass.
            LuaStatic.addObject2Lua(L, value, cls);
            LuaDLL.lua_setglobal(L, name);
        }
        int Count() => int.Parse(f.Eval("Debug.GetReferenceCount()")!);

        f.Step(50);
        int start = Count();
        // The script clears all listeners only on even frames, and cb stays attached in between.
        // An even number of steps keeps both samples at the same point of that cycle.
        f.Step(3000);
        Assert.Equal(start, Count());
        Assert.True(int.Parse(f.Eval("fired")!) > 3000, "the callbacks ran: " + f.Eval("fired"));
        // The number scripts see must agree with the host's own tally.
        Assert.Equal(wLua.L!.LiveReferences, Count());

        // The count does count: a kept timer holds one more until it is removed.
        f.Eval("(function() active = false end)()");
        // With active false TickGame returns at once; the two steps let the last one-shot timer
        // and the yielded routine finish before the idle count is taken.
        f.Step(2);
        int idle = Count();
        f.Eval("(function() held = GameUtil.AddGlobalTimer(60, false, function() end) end)()");
        Assert.Equal(idle + 1, Count());
        // A removed timer is swept (and let go) on the next frame.
        f.Eval("(function() GameUtil.RemoveGlobalTimer(held) end)()");
        f.Step(1);
        Assert.Equal(idle, Count());
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }
}

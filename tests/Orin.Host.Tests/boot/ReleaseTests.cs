/*
 * Checks that a script may release the Lua state it is running in. Each test registers HostRelease
 * as a Lua global and calls it from the middle of a script that goes on using the state, so
 * closing has to wait until that script has returned or yielded. The call runs from HostRelease
 * through LuaBoundary.Run to Release, which asks EntryPoint to release the game.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed unsafe class ReleaseTests
{
    /// <summary>
    /// Lua calls this through a native pointer. C# code can take its address but cannot call it
    /// directly, so the work sits in Release.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int HostRelease(IntPtr L) => LuaBoundary.Run(L, &Release);

    private static int Release(IntPtr L)
    {
        EntryPoint.Instance.ReleaseGame();
        // The number of results left on the Lua stack for the caller.
        return 0;
    }

    [Fact]
    public void Release_from_inside_a_script_call_closes_the_state_after_the_call_returns()
    {
        // Making a thousand strings and forcing a collection puts the state to real use after the
        // release request.
        string globals = BootFixture.RecordingGlobals + @"
            function TickGame(dt)
                if releaseNow then
                    HostRelease()
                    -- the state must still be usable here
                    local t = {}
                    for i = 1, 1000 do t[i] = tostring(i) end
                    collectgarbage()
                    Debug.LogInfo('after release ' .. #t)
                end
            end
            function ReleaseGame() Debug.LogInfo('ReleaseGame called') end";
        using var f = new BootFixture("return function() return true end", globals);
        f.Boot();
        LuaDLL.lua_pushstdcallcfunction(wLua.L!.L, &HostRelease);
        LuaDLL.lua_setglobal(wLua.L!.L, "HostRelease");
        // Set last, because TickGame would otherwise call HostRelease before it is registered.
        wLua.L!.DoString("releaseNow = true");

        f.Step();

        Assert.Null(wLua.L);
        Assert.False(EntryPoint.Instance.m_bInited);
        string[] infos = f.Log.Texts(LogLevel.Info).ToArray();
        Assert.Equal(1, infos.Count(t => t == "[info] ReleaseGame called"));
        Assert.Contains("[info] after release 1000", infos);
        Assert.Empty(f.Log.Texts(LogLevel.Error));
        Assert.Empty(f.Log.Texts(LogLevel.Exception));

        // Released: frames go on without scripts, and a new main scene boots a new state.
        f.Step(2);
        f.LoadMainGame();
        // The limit makes a boot that never finishes fail the test instead of hanging it.
        for (int i = 0; i < 10 && !EntryPoint.Instance.m_bInited; i++) f.Step();
        Assert.True(EntryPoint.Instance.m_bInited);
        Assert.NotNull(wLua.L);
    }

    [Fact]
    public void Release_from_inside_a_routine_closes_the_state_once_the_coroutine_has_yielded()
    {
        // The first yield delays HostRelease until the test has registered it after the boot. The
        // closing loop never ends, so the routine can go away only through the release.
        string globals = BootFixture.RecordingGlobals + @"
            function StartGame()
                local comp = SceneObject.Find('MainGame'):GetComponent('MainGame')
                ScriptComponent.StartRoutine(comp, function()
                    coroutine.yield()
                    HostRelease()
                    local t = {}
                    for i = 1, 1000 do t[i] = tostring(i) end
                    collectgarbage()
                    Debug.LogInfo('routine after release ' .. #t)
                    while true do coroutine.yield() end
                end)
            end
            function ReleaseGame() Debug.LogInfo('ReleaseGame called') end";
        using var f = new BootFixture("return function() return true end", globals);
        // The count is static, so the test compares it with its value before the boot and not with
        // zero.
        int held = ScriptCoroutine.HeldCount;
        f.Boot();
        Assert.Equal(held + 1, ScriptCoroutine.HeldCount);
        LuaDLL.lua_pushstdcallcfunction(wLua.L!.L, &HostRelease);
        LuaDLL.lua_setglobal(wLua.L!.L, "HostRelease");

        f.Step(3);

        Assert.Null(wLua.L);
        Assert.Equal(held, ScriptCoroutine.HeldCount);
        Assert.Contains("[info] routine after release 1000", f.Log.Texts(LogLevel.Info));
        Assert.Empty(f.Log.Texts(LogLevel.Error));
        Assert.Empty(f.Log.Texts(LogLevel.Exception));
    }
}

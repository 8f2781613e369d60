using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Finalizer errors and memory errors happen inside allocations; while a host function
/// runs they must never raise (a raise there would jump over managed frames and end the process).</summary>
public sealed class FinalizerAndMemoryTests
{
    // Proxies whose finalizer fails, made while host functions allocate strings in a loop.
    private const string FailingFinalizers = @"
        local function round()
            for i = 1, 200 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() error('finalizer fails') end
            end
            for i = 1, 200 do GameUtil.NewGUID() end
        end
        local function count(e) caught = caught + 1 return e end
        caught = 0
        for r = 1, 300 do xpcall(round, count) end
        done = true";

    [Fact]
    public void A_failing_finalizer_is_an_error_of_the_running_script_never_of_the_host_function()
    {
        using var f = new GameUtilFixture();
        // A raise over managed frames shows as a crash once the runtime's collector walks them.
        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        collector.Start();
        try
        {
            f.Run(FailingFinalizers);
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
        if (f.Eval("type(jit)") == "table")
        {
            // LuaJIT can drive a collection from a compiled trace's exit, where a raise ends the
            // process: there a script's finalizer runs protected and a failure is logged.
            Assert.Equal("true", f.Eval("tostring(done)"));
            Assert.Equal("0", f.Eval("caught"));
            Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.StartsWith("a finalizer failed: ", StringComparison.Ordinal) && t.Contains("finalizer fails"));
            Assert.Equal(0, LuaDLL.lua_gc(f.Script.L, LuaDLL.LUA_GCCOLLECT, 0));
            Assert.Equal("2", f.Eval("1 + 1"));
            return;
        }
        // Lua 5.1 leaves the collector paused after a failing finalizer (until the heap doubles);
        // run the pending ones out first.
        const string RunOut = "while not pcall(collectgarbage) do end";
        f.Run(RunOut);
        Assert.Equal("true", f.Eval("tostring(done)"));
        Assert.NotEqual("0", f.Eval("caught"));

        // Without a protected call around them the finalizers' errors end the chunk, as a script error.
        Assert.False(f.Script.State.DoString(@"
            for round = 1, 300 do
                for i = 1, 200 do getmetatable(newproxy(true)).__gc = function() error('finalizer fails') end end
                for i = 1, 200 do GameUtil.NewGUID() end
            end"));
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.Contains("finalizer fails"));
        f.Run(RunOut);

        // A collection asked by host code runs them protected too.
        f.Run("for i = 1, 100 do getmetatable(newproxy(true)).__gc = function() error('late finalizer') end end");
        Assert.Equal(-1, LuaDLL.lua_gc(f.Script.L, LuaDLL.LUA_GCCOLLECT, 0));
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.StartsWith("a finalizer failed: ", StringComparison.Ordinal));
        Assert.Equal("2", f.Eval("1 + 1"));
    }

    [Fact]
    public void A_proxy_metatable_takes_metamethods_and_its_finalizer_runs_once_collected()
    {
        using var f = new GameUtilFixture();
        f.Run(@"
            ran = 0
            local p = newproxy(true)
            local mt = getmetatable(p)
            mt.__index = { x = 5 }
            mt.__gc = function() ran = -1 end
            mt.__gc = function(u) ran = ran + 1 end
            sameGc = mt.__gc ~= nil and type(mt.__gc) == 'function'
            kept = newproxy(p)
            shared = getmetatable(kept) == mt
            x = p.x
            p = nil");
        f.Run("collectgarbage('collect') collectgarbage('collect')");
        Assert.Equal("5 true true", f.Eval("x .. ' ' .. tostring(sameGc) .. ' ' .. tostring(shared)"));
        Assert.Equal("1", f.Eval("ran"));
    }

    [Fact]
    public void Scripts_meet_the_memory_limit_as_an_error_and_host_functions_never_do()
    {
        using var f = new GameUtilFixture();
        IntPtr L = f.Script.L;
        nuint used = LuaDLL.hal_memory_used(L);
        LuaDLL.hal_set_memory_limit(L, used + 512 * 1024);
        try
        {
            f.Run(@"
                local function fill()
                    local t = {}
                    for i = 1, 1e7 do t[#t + 1] = GameUtil.NewGUID() .. i end
                end
                ok, err = pcall(fill)
                peak = collectgarbage('count') * 1024
                collectgarbage()
                -- host functions whose results alone pass the limit
                local big = string.rep('x', 100000)
                hostok = pcall(function()
                    for i = 1, 20 do GameUtil.NewGUID() GameUtil.StringToBase64(big) end
                end)");
            Assert.Equal("false", f.Eval("tostring(ok)"));
            Assert.Equal("not enough memory", f.Eval("err"));
            Assert.Equal("true", f.Eval("tostring(hostok)"));
            Assert.True(double.Parse(f.Eval("peak")!) < used + 512 * 1024 + 4096, "the limit held against the script");
        }
        finally
        {
            LuaDLL.hal_set_memory_limit(L, 0);
        }
        LuaDLL.lua_gc(L, LuaDLL.LUA_GCCOLLECT, 0);
        Assert.Equal("done", f.Eval("(function() local t = {} for i = 1, 1000 do t[i] = {} end return 'done' end)()"));
    }

    [Fact]
    public void Garbage_made_by_host_code_alone_is_still_collected()
    {
        using var f = new GameUtilFixture();
        IntPtr L = f.Script.L;
        LuaDLL.lua_gc(L, LuaDLL.LUA_GCCOLLECT, 0);
        nuint before = LuaDLL.hal_memory_used(L);
        f.Run("function nothing() end");
        // Host pushes and drops big strings between calls of a function that allocates nothing.
        string big = new('x', 64 * 1024);
        for (int i = 0; i < 2000; i++)
        {
            LuaDLL.lua_getglobal(L, "nothing");
            LuaDLL.lua_pushstring(L, big + i);
            f.Script.State.Call(1);
        }
        Assert.True(LuaDLL.hal_memory_used(L) < before + 16 * 1024 * 1024, $"{LuaDLL.hal_memory_used(L) - before} bytes kept");
    }
}

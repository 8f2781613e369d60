using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>LuaJIT's compiler inside the host: what scripts may attach to it, and that it never runs
/// stuck without room for its code. On Lua 5.1 there is no compiler and the tests check only that.</summary>
public sealed class JitCompilerTests
{
    // Run by the host as "return <expression>": the function is a tail call of a chunk the host
    // called, and its side trace ends at a library function. With a 'trace' handler attached,
    // LuaJIT itself (without the host) crashes there describing the trace.
    private const string SideTraceIntoLibrary =
        "(function() local n = 0 for k, v in pairs(mixed) do if type(v) == 'function' then n = n + 1 end end return tostring(n) end)()";

    [Fact]
    public void A_trace_handler_is_refused_with_one_line_and_hot_script_code_goes_on()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        if (f.Eval("type(jit)") != "table")
            return;
        string? refused = f.Eval("(function() local ok, e = pcall(jit.attach, function() end, 'trace') return tostring(ok) .. ' ' .. tostring(e) end)()");
        f.Eval("(function() mixed = {} for i = 1, 120 do mixed['f' .. i] = i % 5 == 0 and i or print end end)()");
        for (int i = 0; i < 50; i++)
            Assert.Equal("96", f.Eval(SideTraceIntoLibrary));
        Assert.Equal("false jit.attach: 'trace' event handlers are not available in this player", refused);
        Assert.Equal("false", f.Eval("tostring(pcall(jit.attach, function() end, 'bc', 'trace'))"));
        // other events, and detaching (no event named), are passed on
        Assert.Equal("true true", f.Eval("(function() local h = function() end return tostring(pcall(jit.attach, h, 'texit')) .. ' ' .. tostring(pcall(jit.attach, h)) end)()"));
    }

    [Fact]
    public void The_compiler_keeps_its_traces_or_is_off_with_a_warning_never_stuck_retrying()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        if (f.Eval("type(jit)") != "table")
            return;
        // a hot loop of a script: with room for code its trace stays; without, nothing survives a
        // flush and the compiler would be retrying for ever
        string kept = f.Eval("(function() local n = 0 for i = 1, 100000 do n = n + i % 7 end "
            + "for t = 1, 20 do if require('jit.util').traceinfo(t) then return 'kept' end end return 'none' end)()")!;
        bool warned = f.Log.Texts(LogLevel.Warning).Any(t => t.Contains("the compiler is off", StringComparison.Ordinal));
        if (f.Eval("tostring(jit.status())") == "true")
            Assert.Equal(("kept", false), (kept, warned));
        else
            Assert.True(warned, "the compiler is off without the warning");
    }
}

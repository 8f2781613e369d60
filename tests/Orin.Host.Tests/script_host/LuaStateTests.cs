/*
 * Drives LuaState and the raw LuaDLL calls against a live Lua state. Scripts are run through the
 * fixture's Run and Eval, while host-side behaviour is read from the stack height and from the
 * captured log lines. The tests cover what a call leaves on the stack, which failures are logged,
 * the replaced global functions, module lookup, error objects and the stack checks. Resource mode
 * and `LuaStatic.objs` are static, so the tests that change them put them back in a finally block.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class LuaStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with its own state, and a
    /// count of log lines covers that case alone.
    /// </summary>
    private readonly ScriptFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Construction_installs_registry_flag_searcher_and_debug_table()
    {
        Assert.Equal("true", m_f.Eval("tostring(debug.getregistry()['LUAINTERFACE LOADED'])"));
        Assert.Equal("function", m_f.Eval("type(package.loaders[1])"));
        Assert.Equal("function", m_f.Eval("type(createcstable)"));
        Assert.Equal("function", m_f.Eval("type(Debug.GetObjectCount)"));
        // Both construction and the Evals above must leave nothing behind, because later tests use
        // absolute stack indices and heights.
        Assert.Equal(0, LuaDLL.lua_gettop(m_f.L));
    }

    /// <summary>
    /// On failure PCall swaps the function and its arguments for one error text, while Call drops
    /// that text as well. The sentinel sits below them to show that neither reaches too deep:
    /// sentinel, function and two arguments make 4 values, and 2 remain after PCall.
    /// </summary>
    [Fact]
    public void PCall_failure_leaves_one_value_and_Call_leaves_none()
    {
        IntPtr L = m_f.L;
        m_f.Run("function fails(a, b) error('boom ' .. a) end");
        LuaDLL.lua_pushstring(L, "sentinel");

        LuaDLL.lua_getglobal(L, "fails");
        LuaDLL.lua_pushstring(L, "x");
        LuaDLL.lua_pushstring(L, "y");
        Assert.False(m_f.State.PCall(2, 1));
        Assert.Equal(2, LuaDLL.lua_gettop(L));
        string error = LuaDLL.lua_tostring(L, -1)!;
        Assert.Contains("boom x", error);
        Assert.Contains("stack traceback:", error);
        LuaDLL.lua_pop(L, 1);

        LuaDLL.lua_getglobal(L, "fails");
        LuaDLL.lua_pushstring(L, "z");
        LuaDLL.lua_pushnil(L);
        m_f.State.Call(2);
        Assert.Equal(1, LuaDLL.lua_gettop(L));
        Assert.Equal("sentinel", LuaDLL.lua_tostring(L, 1));
        // One line from each call: PCall logs the failure even though it also leaves the text for
        // its caller.
        Assert.Equal(2, m_f.Log.Texts(LogLevel.Error).Count(t => t.Contains("boom")));
    }

    [Fact]
    public void PCall_success_replaces_function_and_arguments_by_results()
    {
        IntPtr L = m_f.L;
        m_f.Run("function two(a) return a, a * 2 end");
        LuaDLL.lua_getglobal(L, "two");
        LuaDLL.lua_pushnumber(L, 21);
        Assert.True(m_f.State.PCall(1, 2));
        Assert.Equal(2, LuaDLL.lua_gettop(L));
        Assert.Equal(42, LuaDLL.lua_tonumber(L, 2));
    }

    /// <summary>
    /// The callback is pushed twice because the call consumes the upper copy, and the lower one is
    /// what gets described after a failure. That copy stays under the error text, hence a height of
    /// 2.
    /// </summary>
    [Fact]
    public void PCallWithFunctionInfo_describes_the_failing_callback()
    {
        IntPtr L = m_f.L;
        m_f.Run("function FormatFunctionInfo(f) return 'described ' .. type(f) end\nfunction cb() error('bad') end");
        LuaDLL.lua_getglobal(L, "cb");
        LuaDLL.lua_pushvalue(L, -1);
        Assert.False(m_f.State.PCallWithFunctionInfo(0, 0));
        Assert.Equal(2, LuaDLL.lua_gettop(L));
        string text = LuaDLL.lua_tostring(L, -1)!;
        Assert.Matches(@"bad[\s\S]*\ncallback: described function$", text);
        LuaDLL.lua_settop(L, 0);

        // With no describing function in the script, a fixed text comes back instead of an error,
        // and the function on the stack is still consumed.
        m_f.Run("FormatFunctionInfo = nil");
        LuaDLL.lua_getglobal(L, "cb");
        Assert.Equal("failed to call FormatFunctionInfo", m_f.State.GetFunctionInfo());
        Assert.Equal(0, LuaDLL.lua_gettop(L));
    }

    /// <summary>
    /// The two failures differ in the log: a compile error shows just as false, while a run-time
    /// error also writes one line. The empty check must therefore come before the second DoString.
    /// </summary>
    [Fact]
    public void DoString_reports_compile_and_run_failures_by_result_only_and_discards_results()
    {
        Assert.False(m_f.State.DoString("this is not lua"));
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
        Assert.False(m_f.State.DoString("error('at run time')"));
        Assert.Single(m_f.Log.Texts(LogLevel.Error));
        Assert.True(m_f.State.DoString("return 1, 2, 3"));
        Assert.Equal(0, LuaDLL.lua_gettop(m_f.L));
    }

    /// <summary>
    /// An argument whose `__tostring` gives nil is left out of the line without a gap, so 'a', bad,
    /// 'b', 3 prints as three fields, and an error line is logged for it. With the flag off even
    /// that error is not logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Print_and_warn_follow_the_debug_flag(bool debug)
    {
        OrinGlobal.IsDebug = debug;
        m_f.Run("local bad = setmetatable({}, { __tostring = function() return nil end })\n" +
                "print('a', bad, 'b', 3)\nwarn(bad, 'w')");
        if (!debug)
        {
            Assert.Empty(m_f.Log.Lines);
            return;
        }
        Assert.Equal(["LUA: a\tb\t3"], m_f.Log.Texts(LogLevel.Info));
        Assert.Equal(["LUA: w"], m_f.Log.Texts(LogLevel.Warning));
        Assert.Equal(
            ["lua print return null....  *******************************", "lua warn return null....  *******************************"],
            m_f.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The error value must reach the script unchanged: a table stays a table, so `err.code` is
    /// readable, and level 0 keeps 'plain' free of a position. In the last case the inner pcall
    /// gets no function and raises, so the outer one returns false.
    /// </summary>
    [Fact]
    public void Script_pcall_returns_the_bare_error_value()
    {
        m_f.Run("ok, err = pcall(function() error({ code = 7 }) end)\n" +
                "ok2, msg = pcall(error, 'plain', 0)\n" +
                "ok3, a, b = pcall(function(x, y) return x + y, 'r' end, 2, 3)");
        Assert.Equal("false", m_f.Eval("tostring(ok)"));
        Assert.Equal("7", m_f.Eval("err.code"));
        Assert.Equal("plain", m_f.Eval("msg"));
        Assert.Equal("true 5 r", m_f.Eval("tostring(ok3) .. ' ' .. a .. ' ' .. b"));
        Assert.Equal("false", m_f.Eval("tostring((pcall(pcall)))"));
    }

    /// <summary>
    /// The file does exist, so the nil in `ran` shows that dofile did not run it; loadfile hands
    /// back its first argument instead of a chunk. The missing-argument error comes from a host
    /// function, and its text carries a traceback.
    /// </summary>
    [Fact]
    public void Loadfile_and_dofile_never_load()
    {
        m_f.WriteScript("x.lua", "ran = true");
        Assert.Equal("x.lua", m_f.Eval("loadfile('x.lua', 'extra')"));
        m_f.Run("dofile('x.lua')");
        Assert.Null(m_f.Eval("ran"));
        m_f.Run("ok, err = pcall(dofile)");
        Assert.StartsWith("1 param expected, got 0", m_f.Eval("err"));
        Assert.Contains("stack traceback:", m_f.Eval("err"));
    }

    /// <summary>
    /// The exact lists also show that a number and a missing argument log nothing: LogError(42) and
    /// the bare LogInfo() leave no line.
    /// </summary>
    [Fact]
    public void Debug_table_logs_with_prefixes_whatever_the_debug_flag()
    {
        OrinGlobal.IsDebug = false;
        m_f.Run("Debug.LogError('e') Debug.LogWarning('w') Debug.LogInfo('i') Debug.LogError(42) Debug.LogInfo()");
        Assert.Equal(["LuaError:e"], m_f.Log.Texts(LogLevel.Error));
        Assert.Equal(["LuaWarning:w"], m_f.Log.Texts(LogLevel.Warning));
        Assert.Equal(["[info] i"], m_f.Log.Texts(LogLevel.Info));
        // The expected count of 2 needs the table to be empty beforehand; clearing it afterwards
        // keeps these entries out of later tests.
        LuaStatic.objs[1] = "a";
        LuaStatic.objs[2] = "b";
        try
        {
            Assert.Equal("2", m_f.Eval("Debug.GetObjectCount()"));
        }
        finally
        {
            LuaStatic.objs.Clear();
        }
    }

    /// <summary>
    /// Dots in the module name become slashes, and the chunk is named by its path relative to the
    /// script folder, which is what error positions then show.
    /// </summary>
    [Fact]
    public void Searcher_reads_loose_files_in_local_mode()
    {
        m_f.WriteScript("a/b.lua", "return { answer = 42, source = debug.getinfo(1, 'S').source }");
        Assert.Equal("42", m_f.Eval("require('a.b').answer"));
        Assert.Equal("@a/b.lua", m_f.Eval("require('a.b').source"));
    }

    /// <summary>
    /// A failed require caches nothing, so the second attempt searches again and logs its own line.
    /// </summary>
    [Fact]
    public void Missing_module_logs_one_not_found_line_per_attempt_and_require_fails()
    {
        string expected = "lua file not found = " + OrinGlobal.LuaPath("") + "no/such.lua";
        m_f.Run("ok, err = pcall(require, 'no.such')");
        m_f.Run("pcall(require, 'no.such')");
        Assert.Equal([expected, expected], m_f.Log.Texts(LogLevel.Error));
        Assert.Equal("false", m_f.Eval("tostring(ok)"));
        Assert.Contains("module 'no.such' not found", m_f.Eval("err"));
    }

    [Fact]
    public void Searcher_asks_the_script_bundle_outside_local_mode()
    {
        ResourcesManager.ResourceMode = ResourceMode.Internet;
        try
        {
            m_f.Run("pcall(require, 'a.b')");
            Assert.Equal(["lua file not found = Assets/Lua/a/b.txt"], m_f.Log.Texts(LogLevel.Error));
        }
        finally
        {
            ResourcesManager.ResourceMode = ResourceMode.Local;
        }
    }

    /// <summary>
    /// The encoding writes its mark in front of the text. Lua 5.1's parser rejects those bytes in a
    /// buffer, so they have to be gone before the chunk is loaded.
    /// </summary>
    [Fact]
    public void Searcher_skips_a_byte_order_mark()
    {
        File.WriteAllText(Path.Combine(m_f.Root, "Lua", "bom.lua"), "return 'with mark'", new System.Text.UTF8Encoding(true));
        Assert.Equal("with mark", m_f.Eval("require('bom')"));
    }

    [Theory]
    [InlineData("return 'custom failure'", "[string \"chunk\"]:2: custom failure\nstack traceback:")]
    [InlineData("error('tostring fails')", "(error object is a table value)")]
    [InlineData("return 42", "(error object is a table value)")]
    public void Error_objects_are_logged_through_their_tostring(string tostring, string logged)
    {
        Assert.False(m_f.State.DoString(
            "local obj = setmetatable({}, { __tostring = function() " + tostring + " end })\n" +
            "local function fail() error(obj) end\n" +
            "fail()"));
        // Compares just the start of the line, since a traceback may follow; the Min keeps a
        // shorter line from throwing a range error, so it fails as a plain mismatch.
        Assert.Equal(logged, m_f.Log.Texts(LogLevel.Error).Single()[..Math.Min(logged.Length, m_f.Log.Texts(LogLevel.Error).Single().Length)]);
    }

    /// <summary>
    /// The file was found, so the searcher has to raise. Had it returned a message, require would
    /// go on to the next searcher and bury the compile error in its list of places tried.
    /// </summary>
    [Fact]
    public void A_module_that_does_not_compile_fails_with_its_compile_error_alone()
    {
        m_f.WriteScript("game/broken.lua", "local x = 1\nlocal = 1");
        m_f.Run("ok, err = pcall(require, 'game.broken')");
        Assert.Equal("false", m_f.Eval("tostring(ok)"));
        Assert.StartsWith("game/broken.lua:2: ", m_f.Eval("err"));
        Assert.DoesNotContain("not found", m_f.Eval("err"));
        Assert.DoesNotContain("no file", m_f.Eval("err"));
    }

    /// <summary>
    /// 'pl' has no pl.lua, so it resolves to pl/init.lua, and that lookup must log no error. The
    /// wrap module reaches its quote character through two further requires, giving ['x'].
    /// </summary>
    [Fact]
    public void Require_finds_a_tree_of_pure_Lua_modules_by_dotted_names_and_nothing_native()
    {
        m_f.WriteScript("pl/init.lua", "return { utils = require 'pl.utils', name = 'pl' }");
        m_f.WriteScript("pl/utils.lua", "local compat = require 'pl.compat' return { quote = function(s) return compat.q .. s .. compat.q end }");
        m_f.WriteScript("pl/compat.lua", "return { q = \"'\" }");
        m_f.WriteScript("pl/text/wrap.lua", "return function(s) return '[' .. require('pl.utils').quote(s) .. ']' end");
        Assert.Equal("['x']", m_f.Eval("require('pl.text.wrap')('x')"));
        Assert.Equal("'y'", m_f.Eval("require('pl').utils.quote('y')"));
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));

        // The searchers of native libraries are gone and the paths name the game's scripts only.
        Assert.Equal("3", m_f.Eval("#package.loaders"));
        Assert.Equal("", m_f.Eval("package.cpath"));
        string scripts = OrinGlobal.LuaPath("");
        Assert.Equal(scripts + "?.lua;" + scripts + "?/init.lua", m_f.Eval("package.path"));
        m_f.Run("ok, err = pcall(require, 'nativemod')");
        Assert.DoesNotContain(".so", m_f.Eval("err"));

        ResourcesManager.ResourceMode = ResourceMode.LocalSimulate;
        // The fixture's state was built before the mode changed, so a new one is needed to see the
        // path set under this mode.
        var bundled = new LuaState();
        try
        {
            LuaDLL.lua_getglobal(bundled.L, "package");
            LuaDLL.lua_getfield(bundled.L, -1, "path");
            Assert.Equal("", LuaDLL.lua_tostring(bundled.L, -1));
        }
        finally
        {
            bundled.Close();
            ResourcesManager.ResourceMode = ResourceMode.Local;
        }
    }

    /// <summary>
    /// The getfield runs the raising `__index` with no protected call around it, where plain Lua
    /// would panic and end the process. Afterwards the stack holds just the table, so the state
    /// stays usable.
    /// </summary>
    [Fact]
    public void Lua_error_from_host_code_outside_a_call_is_a_LuaException()
    {
        IntPtr L = m_f.L;
        m_f.Run("trap = setmetatable({}, { __index = function(t, k) error('no field ' .. k, 0) end })");
        LuaDLL.lua_getglobal(L, "trap");
        var e = Assert.Throws<LuaException>(() => LuaDLL.lua_getfield(L, -1, "x"));
        Assert.Equal("unprotected error in call to Lua API (no field x)", e.Message);
        Assert.Equal(1, LuaDLL.lua_gettop(L));
    }

    /// <summary>
    /// Both End calls measure from the same `top`: the first finds one value more, as expected, and
    /// the second finds two.
    /// </summary>
    [Fact]
    public void Stack_check_reports_a_leak()
    {
        IntPtr L = m_f.L;
        int top = LuaStackCheck.Begin(L);
        LuaDLL.lua_pushnil(L);
        LuaStackCheck.End(L, top, 1, "balanced");
        LuaDLL.lua_pushnil(L);
        var e = Assert.Throws<InvalidOperationException>(() => LuaStackCheck.End(L, top, 1, "leaky"));
        Assert.Equal("unbalanced script stack in leaky: expected +1 values, found +2", e.Message);
        LuaDLL.lua_settop(L, 0);
    }

    /// <summary>
    /// The scope compares when it is disposed, so the exception comes from the end of the using
    /// block. For a closed state it must not look at all, since reading the stack top would touch
    /// freed memory.
    /// </summary>
    [Fact]
    public void A_stack_scope_reports_a_leak_and_is_skipped_once_the_state_closed()
    {
        IntPtr L = m_f.L;
        using (LuaStack.Check(L, 1, "balanced")) LuaDLL.lua_pushnil(L);
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            using var _ = LuaStack.Check(L, 0, "leaky");
            LuaDLL.lua_pushnil(L);
        });
        Assert.Equal("unbalanced script stack in leaky: expected 0 values, found +1", e.Message);
        LuaDLL.lua_settop(L, 0);

        var other = new LuaState();
        using (LuaStack.Check(other, 0, "closing")) other.Close();
    }

    /// <summary>
    /// Returns a result count without pushing anything. It has to be static so that its address can
    /// be taken as a function pointer.
    /// </summary>
    private static int PromisesTooMuch(IntPtr L) => 3;

    /// <summary>
    /// The single nil is all there is on the frame while three results are promised. Run then
    /// returns HOST_ERROR with the message on top of the stack, instead of letting the count
    /// through.
    /// </summary>
    [Fact]
    public unsafe void A_body_that_returns_more_results_than_it_pushed_is_an_error_in_debug_builds()
    {
        IntPtr L = m_f.L;
        LuaDLL.lua_settop(L, 0);
        LuaDLL.lua_pushnil(L);
        int result = LuaBoundary.Run(L, &PromisesTooMuch);
        Assert.Equal(LuaDLL.HOST_ERROR, result);
        Assert.StartsWith("unbalanced script stack in a host function: 3 results promised, 1 values on its frame", LuaDLL.lua_tostring(L, -1));
        LuaDLL.lua_settop(L, 0);
    }

    /// <summary>
    /// The embedded zero would cut the text short if its length were not passed along. In UTF-8 the
    /// four Chinese characters take 3 bytes each, so the length is 12 + 1 + 4 = 17. A number is
    /// converted on reading, while nil gives null.
    /// </summary>
    [Fact]
    public void Strings_cross_as_utf8_with_explicit_length()
    {
        IntPtr L = m_f.L;
        const string text = "当前渠道\0tail";
        LuaDLL.lua_pushstring(L, text);
        Assert.Equal(text, LuaDLL.lua_tostring(L, -1));
        Assert.Equal((nuint)System.Text.Encoding.UTF8.GetByteCount(text), LuaDLL.lua_objlen(L, -1));
        LuaDLL.lua_pushnumber(L, 1.5);
        Assert.Equal("1.5", LuaDLL.lua_tostring(L, -1));
        LuaDLL.lua_pushnil(L);
        Assert.Null(LuaDLL.lua_tostring(L, -1));
        LuaDLL.lua_settop(L, 0);
    }
}

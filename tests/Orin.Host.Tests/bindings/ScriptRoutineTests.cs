/*
 * Checks how script functions and coroutines run as routines of a component: what a yield waits
 * for, how errors are logged and when the coroutine is let go. The constructor publishes a
 * component as comp and defines the helpers rec and threads. A test then starts routines, advances
 * the engine with Step and reads the log. Routines run up to their first yield inside
 * StartRoutine, so the log can have entries before any frame. Release is judged against counts
 * taken beforehand.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Routines started from scripts, stepped with frames of 0.1 s; "comp" is a component
/// handle and "log" a list the scripts append to.</summary>
public sealed class ScriptRoutineTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly BindingFixture m_f = new();
    private readonly RoutineHost m_comp;
    /// <summary>
    /// HeldCount is static and so not tied to this instance; tests compare it with this starting
    /// value and not with zero.
    /// </summary>
    private readonly int m_heldBefore = ScriptCoroutine.HeldCount;

    public sealed class RoutineHost : ScriptComponent;

    public ScriptRoutineTests()
    {
        m_comp = new SceneObject("holder").AddComponent<RoutineHost>();
        // The handle is published under the class ScriptComponent, not the C# type RoutineHost,
        // and lua_setglobal pops it from the stack into comp.
        LuaStatic.addObject2Lua(m_f.Script.L, m_comp, "ScriptComponent");
        LuaDLL.lua_setglobal(m_f.Script.L, "comp");
        // threads counts the coroutines referenced directly from the registry, which is where a
        // running routine's coroutine is kept alive.
        m_f.Run(@"
            log = {}
            function rec(s) log[#log + 1] = tostring(s) end
            function threads()
                local n = 0
                for _, v in pairs(debug.getregistry()) do if type(v) == 'thread' then n = n + 1 end end
                return n
            end");
    }

    public void Dispose() => m_f.Dispose();

    private static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step(Dt);
    }

    private string Log() => m_f.Eval("table.concat(log, ' ')")!;

    /// <summary>
    /// With frames of 0.1 s a wait of 0.25 s is over in the third frame, as 0.2 is too short and
    /// 0.3 enough. The nested routine starts at once, passes its two yields in frames 1 and 2 and
    /// ends there, so the outer one goes on in frame 2.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("nil", 1)]
    [InlineData("0.25", 3)]
    [InlineData("WaitForSeconds(0.25)", 3)]
    [InlineData("WaitForSecondsRealtime(0.25)", 3)]
    [InlineData("comp:StartRoutine(function() coroutine.yield() coroutine.yield() end)", 2)]
    public void What_a_routine_yields_is_its_wait(string yielded, int resumedAt)
    {
        // Time.frameCount is compared with the number of steps taken, so the count has to be 0
        // when the test begins.
        m_f.Run("h = comp:StartRoutine(function(a, b) rec(a .. b) coroutine.yield(" + yielded + ") rec(Time.frameCount) end, 'x', 1)");
        Assert.Equal("x1", Log());
        Assert.Equal("false", m_f.Eval("tostring(h.isDone)"));
        Step(5);
        Assert.Equal("x1 " + resumedAt, Log());
        Assert.Equal("true", m_f.Eval("tostring(h.isDone)"));
    }

    [Fact]
    public void A_coroutine_made_by_the_script_runs_as_a_routine_and_gets_the_arguments()
    {
        // The first argument reaches the function, but a resume after a yield passes nothing, so b
        // is nil. The wait of 0.15 s begins in frame 1; frame 2 gives only 0.1 s and frame 3
        // completes it.
        m_f.Run(@"
            co = coroutine.create(function(a) rec(a) local b = coroutine.yield() rec(b) coroutine.yield(0.15) rec('end') end)
            comp:StartRoutine(co, 'first')");
        Step(1);
        Assert.Equal("first nil", Log());
        Step(1);
        Assert.Equal("first nil", Log());
        Step(1);
        Assert.Equal("first nil end", Log());
        Assert.Equal("dead", m_f.Eval("coroutine.status(co)"));
    }

    // Every way a routine ends lets go of its coroutine: the registry holds no thread for it, and
    // once the script drops it the coroutine is collected.
    [Theory]
    [InlineData("end", "a b")]
    [InlineData("error", "a")]
    [InlineData("stop", "a")]
    [InlineData("stopall", "a")]
    [InlineData("self", "a")]
    [InlineData("destroy", "a")]
    [InlineData("inactive", "")]
    public void A_routine_that_ends_releases_its_coroutine(string how, string ran)
    {
        string before = m_f.Eval("threads()")!;
        // Starting on an inactive object must run nothing yet still return a handle, one that is
        // already done.
        if (how == "inactive") m_comp.sceneObject.SetActive(false);
        // Replace puts the quoted case name wherever the letters "how" occur in the chunk, so no
        // other word in it may contain them. The weak keys do not keep the coroutine alive, and co
        // is local, so after the chunk only the routine holds it.
        m_f.Run(@"
            weak = setmetatable({}, { __mode = 'k' })
            local co = coroutine.create(function()
                rec('a')
                coroutine.yield()
                if how == 'error' then error('boom') end
                if how == 'self' then comp:StopRoutine(h) coroutine.yield() end
                if how == 'destroy' then Object.DestroyImmediate(comp) coroutine.yield() end
                coroutine.yield()
                rec('b')
            end)
            weak[co] = true
            h = comp:StartRoutine(co)".Replace("how", "'" + how + "'"));
        // A waiting routine adds exactly one thread to the registry; the inactive case never adds
        // one.
        if (how != "inactive") Assert.Equal(int.Parse(before) + 1, int.Parse(m_f.Eval("threads()")!));
        if (how == "stop") m_f.Run("comp:StopRoutine(h)");
        if (how == "stopall") m_f.Run("comp:StopAllRoutines()");
        // The longest case needs two frames, one per yield, before it logs b. The other frames
        // show that a stopped routine is not resumed.
        Step(4);

        Assert.Equal(ran, Log());
        Assert.Equal("true", m_f.Eval("tostring(h.isDone)"));
        Assert.Equal(m_heldBefore, ScriptCoroutine.HeldCount);
        Assert.Equal(before, m_f.Eval("threads()"));
        // Collecting comes after the registry check; an empty weak table then proves that nothing
        // else refers to the coroutine.
        m_f.Collect();
        Assert.Equal("nil", m_f.Eval("tostring(next(weak))"));
    }

    [Fact]
    public void A_script_error_is_logged_with_where_and_ends_only_that_routine()
    {
        m_f.Run(@"
            comp:StartRoutine(function() coroutine.yield() local t = nil; rec(t.field) end)
            comp:StartRoutine(function() for i = 1, 3 do coroutine.yield() rec(i) end end)");
        Step(4);
        Assert.Equal("1 2 3", Log());
        string error = Assert.Single(m_f.Script.Log.Texts(LogLevel.Error));
        Assert.Contains(":2: attempt to index local 't' (a nil value)", error);
        Assert.Contains("stack traceback:", error);
    }

    /// <summary>
    /// In the self-start case coroutine.resume catches the error inside the coroutine, and error(e,
    /// 0) raises it again without adding a position.
    /// </summary>
    [Theory]
    [InlineData("comp:StartRoutine(5)", "expected a function or a coroutine, got number")]
    [InlineData("local co = coroutine.create(function() end) coroutine.resume(co) comp:StartRoutine(co)", "the coroutine is dead or running")]
    [InlineData("local co; co = coroutine.create(function() comp:StartRoutine(co) end) local ok, e = coroutine.resume(co) error(e, 0)", "cannot start itself")]
    [InlineData("ScriptComponent.StartRoutine(Color(), function() end)", "nullobj call")]
    public void Bad_arguments_raise_clear_errors(string chunk, string message)
    {
        Assert.Contains(message, m_f.Error(chunk));
        // A refused start must not leave a coroutine held.
        Assert.Equal(m_heldBefore, ScriptCoroutine.HeldCount);
    }

    [Fact]
    public void Yielding_something_else_is_logged_and_waits_one_frame()
    {
        m_f.Run("comp:StartRoutine(function() coroutine.yield('soon') rec(Time.frameCount) end)");
        // The text is logged as an error but does not end the routine, which goes on in frame 1 as
        // after an empty yield.
        Step(2);
        Assert.Equal("1", Log());
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("A routine yielded a string", StringComparison.Ordinal));
    }

    /// <summary>
    /// 1e300 is a finite number and still counts as no usable wait. The second value is how the
    /// warning spells the number.
    /// </summary>
    [Theory]
    [InlineData("0/0", "nan")]
    [InlineData("-1", "-1")]
    [InlineData("1/0", "inf")]
    [InlineData("-1/0", "-inf")]
    [InlineData("1e300", "1E+300")]
    public void Yielding_a_number_that_is_no_wait_waits_one_frame_with_one_warning(string seconds, string named)
    {
        m_f.Run("comp:StartRoutine(function() coroutine.yield(" + seconds + ") rec(Time.frameCount) end)");
        Step(2);
        Assert.Equal("1", Log());
        // Comparing the whole list also proves that there was one warning and no more.
        Assert.Equal(["A routine yielded " + named + " seconds; expected a finite number of 0 or more. It goes on in the next frame"],
            m_f.Script.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_routine_failing_with_an_error_object_is_logged_through_its_tostring()
    {
        // Lua's error adds a position only to string messages, so the logged text must begin
        // directly with what __tostring returns.
        m_f.Run("comp:StartRoutine(function() coroutine.yield() error(setmetatable({}, { __tostring = function() return 'object failure' end })) end)");
        Step(2);
        string logged = m_f.Script.Log.Texts(LogLevel.Error).Single();
        Assert.StartsWith("object failure\nstack traceback:", logged);
        Assert.Contains("in function 'error'", logged);
    }

    [Fact]
    public void Closing_the_state_with_routines_running_is_safe()
    {
        m_f.Run("comp:StartRoutine(function() while true do coroutine.yield() end end)");
        Step(1);
        // The routine is still waiting when the state closes. The steps that follow must not
        // resume it, and its hold must be gone, so HeldCount is back at its starting value.
        m_f.Script.State.Close();
        Step(2);
        Assert.Equal(m_heldBefore, ScriptCoroutine.HeldCount);
    }
}

using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A script coroutine run as an engine routine: each step resumes it once, and what it
/// yields is the wait (nothing → the next frame, a number → that many seconds of game time, a
/// wait object or a routine handle → that wait). The coroutine is kept in the registry only while
/// the routine runs; a script error is logged with the coroutine's traceback and ends the routine.</summary>
public sealed class ScriptCoroutine : IEnumerator, IDisposable
{
    private readonly LuaState m_state;
    private readonly IntPtr m_thread;
    private readonly LUACALLBACKFUNC m_kept;
    private int m_pendingArgs;
    private bool m_resuming;
    private bool m_releaseAfterResume;

    private ScriptCoroutine(LuaState state, IntPtr thread, LUACALLBACKFUNC kept, int args)
    {
        m_state = state;
        m_thread = thread;
        m_kept = kept;
        m_pendingArgs = args;
    }

    /// <summary>Live coroutines held for routines (their registry references), for leak checks.</summary>
    public static int HeldCount { get; private set; }

    public object? Current { get; private set; }

    /// <summary>Wraps the function or coroutine at <paramref name="position"/>; the values from
    /// <paramref name="firstArg"/> to the top are handed to its first resume.</summary>
    public static ScriptCoroutine Create(LuaState state, IntPtr L, int position, int firstArg)
    {
        int top = LuaDLL.lua_gettop(L);
        int args = Math.Max(0, top - firstArg + 1);
        IntPtr thread;
        switch (LuaDLL.lua_type(L, position))
        {
            case LuaDLL.LUA_TFUNCTION:
                thread = LuaDLL.lua_newthread(L);
                LuaDLL.lua_pushvalue(L, position);
                LuaDLL.lua_xmove(L, thread, 1);
                break;
            case LuaDLL.LUA_TTHREAD:
                thread = LuaDLL.lua_tothread(L, position);
                if (thread == L) throw new ArgumentException("StartRoutine: a coroutine cannot start itself as a routine");
                // Resuming one that runs (or waits on another) would reset its stack.
                bool fresh = LuaDLL.lua_status(thread) == 0 && !LuaDLL.lua_hasframe(thread) && LuaDLL.lua_gettop(thread) > 0;
                if (!fresh && LuaDLL.lua_status(thread) != LuaDLL.LUA_YIELD)
                {
                    throw new ArgumentException("StartRoutine: the coroutine is dead or running");
                }
                LuaDLL.lua_pushvalue(L, position);
                break;
            default:
                throw new ArgumentException("StartRoutine: expected a function or a coroutine, got " + LuaDLL.lua_typename(L, LuaDLL.lua_type(L, position)));
        }
        var kept = LUACALLBACKFUNC.KeepTop(L);
        LuaDLL.lua_checkstack(thread, args + 1);
        for (int i = 0; i < args; i++) LuaDLL.lua_pushvalue(L, firstArg + i);
        LuaDLL.lua_xmove(L, thread, args);
        HeldCount++;
        return new ScriptCoroutine(state, thread, kept, args);
    }

    public bool MoveNext()
    {
        Current = null;
        if (m_kept.funcRef == LUAREF.LUA_NOREF) return false;
        if (m_kept.LiveState != m_state)
        {
            Release();
            return false;
        }
        int args = m_pendingArgs;
        m_pendingArgs = 0;
        int status;
        m_resuming = true;
        try
        {
            status = m_state.Resume(m_thread, args);
        }
        finally
        {
            m_resuming = false;
        }
        if (m_releaseAfterResume || m_state.L == IntPtr.Zero)
        {
            Release();
            return false;
        }
        if (status == LuaDLL.LUA_YIELD)
        {
            Current = Wait();
            LuaDLL.lua_settop(m_thread, 0);
            return true;
        }
        if (status != 0) Log.Error(Traceback(LuaState.ErrorText(m_thread, -1)));
        Release();
        return false;
    }

    /// <summary>Stops holding the coroutine; at the end of the current resume when it is running.</summary>
    public void Dispose()
    {
        if (m_resuming) m_releaseAfterResume = true;
        else Release();
    }

    public void Reset() => throw new NotSupportedException("a script routine cannot be restarted");

    private void Release()
    {
        if (m_kept.funcRef == LUAREF.LUA_NOREF) return;
        m_kept.Release();
        HeldCount--;
    }

    // The first value yielded names the wait.
    private object? Wait()
    {
        if (LuaDLL.lua_gettop(m_thread) == 0) return null;
        int type = LuaDLL.lua_type(m_thread, 1);
        switch (type)
        {
            case LuaDLL.LUA_TNIL:
                return null;
            case LuaDLL.LUA_TNUMBER:
                double seconds = LuaDLL.lua_tonumber(m_thread, 1);
                // NaN never comes due, and a wait past the float range is forever.
                if (!(seconds >= 0) || !float.IsFinite((float)seconds))
                {
                    Log.Warning("A routine yielded " + LuaNumber(seconds)
                        + " seconds; expected a finite number of 0 or more. It goes on in the next frame");
                    return null;
                }
                return new WaitForSeconds((float)seconds);
            case LuaDLL.LUA_TUSERDATA:
                LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(m_thread, 1), out object? obj);
                if (obj is WaitForSeconds or WaitForSecondsRealtime or Routine or CustomWait) return obj;
                Log.Error("A routine yielded " + (obj is null ? "a dead handle" : "a " + obj.GetType().Name)
                    + "; expected nothing, a number of seconds, a wait object or a routine. It goes on in the next frame");
                return null;
            default:
                Log.Error("A routine yielded a " + LuaDLL.lua_typename(m_thread, type)
                    + "; expected nothing, a number of seconds, a wait object or a routine. It goes on in the next frame");
                return null;
        }
    }

    private static string LuaNumber(double d) =>
        double.IsNaN(d) ? "nan" : double.IsPositiveInfinity(d) ? "inf" : double.IsNegativeInfinity(d) ? "-inf"
        : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    // debug.traceback(coroutine, message) on a fresh helper thread: the failed coroutine can run
    // nothing, and the main thread may be waiting inside a resume.
    private string Traceback(string message)
    {
        IntPtr L = m_thread;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            IntPtr helper = LuaDLL.lua_newthread(L);
            LuaDLL.lua_getglobal(helper, "debug");
            if (!LuaDLL.lua_istable(helper, -1)) return message;
            LuaDLL.lua_getfield(helper, -1, "traceback");
            if (!LuaDLL.lua_isfunction(helper, -1)) return message;
            LuaDLL.lua_rawgeti(helper, LuaDLL.LUA_REGISTRYINDEX, m_kept.funcRef);
            LuaDLL.lua_pushstring(helper, message);
            if (LuaDLL.lua_pcall(helper, 2, 1, 0) != 0 || LuaDLL.lua_isstring(helper, -1) == 0) return message;
            return LuaDLL.lua_tostring(helper, -1) ?? message;
        }
        catch (LuaException)
        {
            return message;
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }
}

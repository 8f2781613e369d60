using System.Runtime.InteropServices;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The host functions that the state installs, the object table, and traceback helpers.</summary>
public static unsafe partial class LuaStatic
{
    /// <summary>The object table: one entry per live object handle, keyed by the handle's address.</summary>
    public static readonly HandleTable objs = new();

    private const string PrintNullPiece = "lua print return null....  *******************************";
    private const string WarnNullPiece = "lua warn return null....  *******************************";

    /// <summary>Calls debug.traceback(err, 1) and yields its text; the stack is left as it was.</summary>
    public static string GetTraceBack(IntPtr L, string err)
    {
        int top = LuaDLL.lua_gettop(L);
        LuaDLL.lua_checkstack(L, 3);
        try
        {
            if (!PushTraceback(L, err)) return err;
            return LuaDLL.lua_tostring(L, -1) ?? err;
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }

    /// <summary>Pushes debug.traceback(msg, 1), or <paramref name="msg"/> itself when that cannot be had.</summary>
    public static void traceback(IntPtr L, string msg)
    {
        int top = LuaDLL.lua_gettop(L);
        if (PushTraceback(L, msg)) return;
        LuaDLL.lua_settop(L, top);
        LuaDLL.lua_pushstring(L, msg);
    }

    private static bool PushTraceback(IntPtr L, string msg)
    {
        LuaDLL.lua_getglobal(L, "debug");
        if (!LuaDLL.lua_istable(L, -1)) return false;
        LuaDLL.lua_getfield(L, -1, "traceback");
        if (!LuaDLL.lua_isfunction(L, -1)) return false;
        LuaDLL.lua_remove(L, -2);
        LuaDLL.lua_pushstring(L, msg);
        LuaDLL.lua_pushnumber(L, 1);
        return LuaDLL.lua_pcall(L, 2, 1, 0) == 0 && LuaDLL.lua_isstring(L, -1) != 0;
    }

    // ---- base functions ------------------------------------------------------------------

    [UnmanagedCallersOnly]
    internal static int print(IntPtr L) => LuaBoundary.Run(L, &Print);

    [UnmanagedCallersOnly]
    internal static int warn(IntPtr L) => LuaBoundary.Run(L, &Warn);

    private static int Print(IntPtr L) => WriteArguments(L, LogLevel.Info, PrintNullPiece);

    private static int Warn(IntPtr L) => WriteArguments(L, LogLevel.Warning, WarnNullPiece);

    private static int WriteArguments(IntPtr L, LogLevel level, string nullPiece)
    {
        if (!OrinGlobal.IsDebug) return 0;
        int n = LuaDLL.lua_gettop(L);
        var text = new StringBuilder("LUA: ");
        bool first = true;
        LuaDLL.lua_getglobal(L, "tostring");
        int tostring = LuaDLL.lua_gettop(L);
        for (int i = 1; i <= n; i++)
        {
            LuaDLL.lua_pushvalue(L, tostring);
            LuaDLL.lua_pushvalue(L, i);
            LuaDLL.lua_call(L, 1, 1);
            string? piece = LuaDLL.lua_isstring(L, -1) != 0 ? LuaDLL.lua_tostring(L, -1) : null;
            LuaDLL.lua_pop(L, 1);
            if (piece == null)
            {
                Log.Error(nullPiece);
                continue;
            }
            if (!first) text.Append('\t');
            text.Append(piece);
            first = false;
        }
        Log.Write(level, text.ToString(), "");
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int pcall(IntPtr L) => LuaBoundary.Run(L, &PCall);

    private static int PCall(IntPtr L)
    {
        int n = LuaDLL.lua_gettop(L);
        if (n == 0) return LuaBoundary.Raise(L, "bad argument #1 to 'pcall' (value expected)");
        int status = RawPCall(L, n - 1, LuaDLL.LUA_MULTRET);
        LuaDLL.lua_pushboolean(L, status == 0);
        LuaDLL.lua_insert(L, 1);
        return LuaDLL.lua_gettop(L);
    }

    /// <summary>A protected call without an error handler, counted as a script call when
    /// <paramref name="L"/> is the program's state (so a release waits for it to return).</summary>
    internal static int RawPCall(IntPtr L, int nArgs, int nResults) =>
        wLua.L is LuaState state && state.L == L
            ? state.RawPCall(nArgs, nResults)
            : LuaDLL.lua_pcall(L, nArgs, nResults, 0);

    [UnmanagedCallersOnly]
    internal static int loadfile(IntPtr L) => LuaBoundary.Run(L, &LoadFile);

    // Scripts are loaded through require and the host searcher only; loadfile hands its argument back.
    private static int LoadFile(IntPtr L)
    {
        LuaDLL.lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    internal static int dofile(IntPtr L) => LuaBoundary.Run(L, &DoFile);

    // Never runs a file, for the same reason as loadfile.
    private static int DoFile(IntPtr L)
    {
        int n = LuaDLL.lua_gettop(L);
        if (n == 0) return LuaBoundary.Raise(L, "1 param expected, got 0");
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int panic(IntPtr L)
    {
        // Last resort only: every raising entry the host calls is protected. The runtime ends
        // the process when this returns, so say why first.
        try
        {
            string text = string.Format(LuaException.UnprotectedFormat, LuaState.PlainErrorText(L, -1));
            Log.Exception(new LuaException(text));
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
        return 0;
    }
}

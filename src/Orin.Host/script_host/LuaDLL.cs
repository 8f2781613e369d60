using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Host;

/// <summary>
/// The Lua 5.1 C API as the host calls it, bound from the native runtime. Strings cross as UTF-8
/// with explicit lengths. Entries that may raise a Lua error (metamethods, calls) go through the
/// runtime's protected forms, so a Lua error never unwinds a managed frame: a failure becomes a
/// <see cref="LuaException"/> here, in managed code.
/// </summary>
public static unsafe partial class LuaDLL
{
    public const string LUADLL = "Halcyon";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>What a host function returns after pushing its error value; the runtime raises it.</summary>
    public const int HOST_ERROR = -1;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // ---- state -------------------------------------------------------------------------

    // The runtime's own state: an allocator that counts and can be limited, and a collector held
    // off while host code runs (so neither a finalizer nor a memory error can raise into it).
    [LibraryImport(LUADLL, EntryPoint = "hal_newstate")] public static partial IntPtr luaL_newstate();
    [LibraryImport(LUADLL)] public static partial void luaL_openlibs(IntPtr L);

    /// <summary>On LuaJIT, makes every finalizer a script gives a proxy run protected (a failure is
    /// logged, never raised); nothing on Lua 5.1. Called once the base library is open.</summary>
    [LibraryImport(LUADLL)] public static partial void hal_guard_finalizers(IntPtr L);
    [LibraryImport(LUADLL)] public static partial int hal_prepare_jit(IntPtr L);
    [LibraryImport(LUADLL, EntryPoint = "hal_close")] public static partial void lua_close(IntPtr L);
    [LibraryImport(LUADLL)] public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);
    /// <summary>A collection runs protected (a failing finalizer is logged and gives -1).</summary>
    [LibraryImport(LUADLL, EntryPoint = "hal_gc")] public static partial int lua_gc(IntPtr L, int what, int data);
    /// <summary>Scripts are refused memory past this many bytes (0: no limit); host code never is.</summary>
    [LibraryImport(LUADLL)] public static partial void hal_set_memory_limit(IntPtr L, nuint bytes);
    [LibraryImport(LUADLL)] public static partial nuint hal_memory_used(IntPtr L);
    [LibraryImport(LUADLL)] public static partial nuint hal_memory_peak(IntPtr L);
    [LibraryImport(LUADLL)] public static partial void hal_memory_reset_peak(IntPtr L);
    /// <summary>Host-to-script calls in progress.</summary>
    [LibraryImport(LUADLL)] public static partial int hal_depth(IntPtr L);

    // ---- stack -------------------------------------------------------------------------

    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(LUADLL)] public static partial int lua_checkstack(IntPtr L, int extra);
    [LibraryImport(LUADLL)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // ---- access ------------------------------------------------------------------------

    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LUADLL, EntryPoint = "lua_typename"), SuppressGCTransition] private static partial IntPtr lua_typename_ptr(IntPtr L, int tp);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);

    /// <summary>The slot number in the block of the handle at <paramref name="idx"/>, and the block; -1 for
    /// anything but a user data of a handle's size (<see cref="HandleTable.TryGetByBlock"/> checks it). Reads only.</summary>
    [LibraryImport(LUADLL), SuppressGCTransition] public static unsafe partial int hal_handleslot(IntPtr L, int idx, void** block);

    /// <summary>Whether <see cref="hal_handleslot"/> reads host functions' arguments straight from the stack
    /// (Lua 5.1.5, its layout recognised when a state is set up) instead of through the API.</summary>
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial int hal_reads_stack_directly();
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    // May convert a number in place (allocates), so no suppressed transition.
    [LibraryImport(LUADLL)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(LUADLL)] public static partial nuint lua_objlen(IntPtr L, int idx);

    public static string lua_typename(IntPtr L, int tp) => Marshal.PtrToStringUTF8(lua_typename_ptr(L, tp)) ?? "";

    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_isboolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>The string at <paramref name="idx"/>, or null when the value is neither a string nor a number.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>The raw bytes of the string at <paramref name="idx"/>, or null.</summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    // ---- push --------------------------------------------------------------------------

    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(LUADLL, EntryPoint = "lua_pushboolean"), SuppressGCTransition] private static partial void lua_pushboolean_int(IntPtr L, int b);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(LUADLL)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(LUADLL)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(LUADLL)] public static partial int lua_pushthread(IntPtr L);

    /// <summary>Pushes a host function; the only way host functions reach scripts.</summary>
    [LibraryImport(LUADLL)] public static partial void lua_pushstdcallcfunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn);

    /// <summary>Pushes a host function to serve as a metatable's "__gc": on Lua 5.1 its failure is the
    /// error of the collection step; on LuaJIT (where a raise from a collection can end the process)
    /// it runs protected and a failure is logged.</summary>
    [LibraryImport(LUADLL)] public static partial void hal_push_finalizer(IntPtr L, delegate* unmanaged<IntPtr, int> fn);

    public static void lua_pushboolean(IntPtr L, bool b) => lua_pushboolean_int(L, b ? 1 : 0);

    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        lua_pushbytes(L, bytes);
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    // ---- get / set -----------------------------------------------------------------------

    [LibraryImport(LUADLL)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LUADLL)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);
    [LibraryImport(LUADLL)] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(LUADLL), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(LUADLL, EntryPoint = "lua_rawset")] private static partial void lua_rawset_raw(IntPtr L, int idx);

    /// <summary>t[k] = v without metamethods; a nil or NaN key (which the runtime would raise on) is refused here.</summary>
    public static void lua_rawset(IntPtr L, int idx)
    {
        int key = lua_type(L, -2);
        if (key == LUA_TNIL || (key == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -2))))
        {
            lua_pop(L, 2);
            throw new LuaException(string.Format(LuaException.UnprotectedFormat, key == LUA_TNIL ? "table index is nil" : "table index is NaN"));
        }
        lua_rawset_raw(L, idx);
    }
    [LibraryImport(LUADLL)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LUADLL)] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(LUADLL)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(LUADLL)] public static partial void lua_getfenv(IntPtr L, int idx);
    [LibraryImport(LUADLL)] public static partial int lua_setfenv(IntPtr L, int idx);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    [LibraryImport(LUADLL)] private static partial int hal_gettable(IntPtr L, int idx);
    [LibraryImport(LUADLL)] private static partial int hal_getfield(IntPtr L, int idx, byte* k, nuint len);
    [LibraryImport(LUADLL)] private static partial int hal_settable(IntPtr L, int idx);
    [LibraryImport(LUADLL)] private static partial int hal_setfield(IntPtr L, int idx, byte* k, nuint len);
    [LibraryImport(LUADLL)] private static partial int hal_next(IntPtr L, int idx);

    /// <summary>Pushes t[k] where t is at <paramref name="idx"/> and k on top (replaced).</summary>
    public static void lua_gettable(IntPtr L, int idx) => Check(L, hal_gettable(L, idx));

    public static void lua_getfield(IntPtr L, int idx, string k)
    {
        Span<byte> buf = MaxBytes(k) <= 256 ? stackalloc byte[256] : new byte[MaxBytes(k)];
        int n = Encode(k, buf, false);
        fixed (byte* p = buf)
        {
            Check(L, hal_getfield(L, idx, p, (nuint)n));
        }
    }

    /// <summary>t[k] = v where t is at <paramref name="idx"/>, k and v on top (both popped).</summary>
    public static void lua_settable(IntPtr L, int idx) => Check(L, hal_settable(L, idx));

    public static void lua_setfield(IntPtr L, int idx, string k)
    {
        Span<byte> buf = MaxBytes(k) <= 256 ? stackalloc byte[256] : new byte[MaxBytes(k)];
        int n = Encode(k, buf, false);
        fixed (byte* p = buf)
        {
            Check(L, hal_setfield(L, idx, p, (nuint)n));
        }
    }

    public static void lua_getglobal(IntPtr L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    public static void lua_setglobal(IntPtr L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>Table traversal: pops a key, pushes the next key and value and returns true, or returns false at the end.</summary>
    public static bool lua_next(IntPtr L, int idx)
    {
        int r = hal_next(L, idx);
        if (r < 0) Check(L, -r);
        return r == 1;
    }

    // lua_equal, lua_lessthan and lua_concat run metamethods unprotected, so host code has no
    // binding for them; compare and join in a script call instead.

    // ---- calls ---------------------------------------------------------------------------

    // Host code enters scripts only through these two: their depth is bounded ("C stack overflow")
    // and the collector runs inside them.
    [LibraryImport(LUADLL, EntryPoint = "hal_pcall")] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(LUADLL, EntryPoint = "hal_resume")] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(LUADLL)] public static partial int lua_status(IntPtr L);
    [LibraryImport(LUADLL)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(LUADLL)] private static unsafe partial int lua_getstack(IntPtr L, int level, byte* ar);

    /// <summary>Whether the thread has a function running (or waiting on a coroutine it resumed).</summary>
    public static unsafe bool lua_hasframe(IntPtr L)
    {
        byte* ar = stackalloc byte[512]; // larger than any build's activation record
        return lua_getstack(L, 0, ar) != 0;
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments; a script error becomes a <see cref="LuaException"/>.</summary>
    public static void lua_call(IntPtr L, int nargs, int nresults) => Check(L, lua_pcall(L, nargs, nresults, 0));

    /// <summary>
    /// Raises the value on top as a script error. Only valid inside a host function: it throws
    /// <see cref="LuaRaiseException"/>, which the host function boundary turns into the error
    /// marker, and the runtime raises the value after the managed frame has returned.
    /// </summary>
    public static int lua_error(IntPtr L) => throw new LuaRaiseException();

    // ---- auxiliary -------------------------------------------------------------------------

    [LibraryImport(LUADLL)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LUADLL)] public static partial void luaL_unref(IntPtr L, int t, int reference);
    [LibraryImport(LUADLL, EntryPoint = "luaL_loadbuffer")] private static partial int luaL_loadbuffer_raw(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(LUADLL)] public static partial int luaL_loadbufferPtr(IntPtr L, IntPtr buff, nuint sz, byte* name);
    [LibraryImport(LUADLL)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);
    [LibraryImport(LUADLL)] public static partial int luaL_getmetafield(IntPtr L, int obj, byte* e);

    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        Span<byte> n = MaxBytes(name) <= 256 ? stackalloc byte[256] : new byte[MaxBytes(name)];
        Encode(name, n, true);
        fixed (byte* pc = chunk)
        fixed (byte* pn = n)
        {
            return luaL_loadbuffer_raw(L, pc, (nuint)chunk.Length, pn);
        }
    }

    public static int luaL_loadbufferPtr(IntPtr L, IntPtr buff, nuint size, string name)
    {
        Span<byte> n = MaxBytes(name) <= 256 ? stackalloc byte[256] : new byte[MaxBytes(name)];
        Encode(name, n, true);
        fixed (byte* pn = n)
        {
            return luaL_loadbufferPtr(L, buff, size, pn);
        }
    }

    // ---- runtime's own entries -------------------------------------------------------------

    [LibraryImport(LUADLL)] public static partial void hal_push_bench_function(IntPtr L);
    [LibraryImport(LUADLL)] public static partial int hal_trampoline_count();

    private static void Check(IntPtr L, int status)
    {
        if (status == 0) return;
        string text = lua_tostring(L, -1) ?? lua_typename(L, lua_type(L, -1));
        lua_pop(L, 1);
        throw new LuaException(string.Format(LuaException.UnprotectedFormat, text));
    }

    /// <summary>Encodes a short name as UTF-8 (optionally NUL-terminated) without a heap buffer.</summary>
    private static int Encode(string s, Span<byte> buf, bool nullTerminated)
    {
        int n = Encoding.UTF8.GetBytes(s, buf);
        if (nullTerminated) buf[n] = 0;
        return n;
    }

    private static int MaxBytes(string s) => Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
}

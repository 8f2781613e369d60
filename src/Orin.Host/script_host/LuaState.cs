using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The one script state: creation with the host's base functions, chunks, and the two call
/// operations through which every host-to-script call goes. Main thread only.
/// </summary>
public sealed unsafe class LuaState
{
    private const string MtIndexChunk =
        "function createcstable(mt, cst, csmt)\n" +
        "    cst.__index = cs_index(mt)\n" +
        "    cst.__newindex = cs_newindex(mt)\n" +
        "    csmt.__index = csmt_index(mt)\n" +
        "    csmt.__newindex = csmt_newindex(mt)\n" +
        "end\n";

    private const string PreloadChunk = "require 'Types.Vector'\nrequire 'Types.Rect'\n";

    // Returns debug.traceback(message, 2) for string errors; an error object whose metatable has
    // __tostring becomes its text, with the place it was raised from, the same way; anything else
    // (a failing __tostring included) is handed back unchanged.
    private const string TracebackHandlerChunk =
        "local type, pcall, tostring, rawget = type, pcall, tostring, rawget\n" +
        "local getmetatable, getinfo = debug.getmetatable, debug.getinfo\n" +
        "local function place()\n" +
        "    for level = 3, 12 do\n" +
        "        local info = getinfo(level, 'Sl')\n" +
        "        if not info then break end\n" +
        "        if info.what ~= 'C' and (info.currentline or 0) > 0 then return info.short_src .. ':' .. info.currentline .. ': ' end\n" +
        "    end\n" +
        "    return ''\n" +
        "end\n" +
        "return function(msg)\n" +
        "    if type(msg) ~= 'string' then\n" +
        "        local mt = getmetatable(msg)\n" +
        "        if type(mt) ~= 'table' or rawget(mt, '__tostring') == nil then return msg end\n" +
        "        local ok, text = pcall(tostring, msg)\n" +
        "        if not ok or type(text) ~= 'string' then return msg end\n" +
        "        msg = place() .. text\n" +
        "    end\n" +
        "    if type(debug) == 'table' and type(debug.traceback) == 'function' then\n" +
        "        return debug.traceback(msg, 2)\n" +
        "    end\n" +
        "    return msg\n" +
        "end\n";

    public string mtindex2;
    public string preload;
    public IntPtr L;
    public readonly delegate* unmanaged<IntPtr, int> panicCallback;
    public readonly delegate* unmanaged<IntPtr, int> printFunction;
    public readonly delegate* unmanaged<IntPtr, int> pcallFunction;
    public readonly delegate* unmanaged<IntPtr, int> warnFunction;
    public readonly delegate* unmanaged<IntPtr, int> loadfileFunction;
    public readonly delegate* unmanaged<IntPtr, int> loaderFunction;
    public readonly delegate* unmanaged<IntPtr, int> dofileFunction;
    public int errorFuncRef = LUAREF.LUA_NOREF;

    // Open states by generation; the registry of each holds its generation under StateKey, so any
    // thread of a state finds it.
    private static readonly Dictionary<long, LuaState> s_open = new();
    private const string StateKey = "orin.state";

    /// <summary>Registry references this state holds, made and dropped through <see cref="LuaRefs"/>.</summary>
    public int LiveReferences { get; internal set; }

    private int m_callDepth;
    private static long s_generations;

    /// <summary>Counts the states made by this process: kept references recognise their state by it
    /// (a new state may sit at the address of a closed one and hands out the same registry numbers).</summary>
    public readonly long Generation = Interlocked.Increment(ref s_generations);

    /// <summary>True while a script call made through this state has not returned.</summary>
    public bool InScriptCall => m_callDepth > 0;

    public LuaState()
    {
        mtindex2 = MtIndexChunk;
        preload = PreloadChunk;
        panicCallback = &LuaStatic.panic;
        printFunction = &LuaStatic.print;
        pcallFunction = &LuaStatic.pcall;
        warnFunction = &LuaStatic.warn;
        loadfileFunction = &LuaStatic.loadfile;
        loaderFunction = &LuaStatic.loader;
        dofileFunction = &LuaStatic.dofile;

        L = LuaDLL.luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("could not create the script state");
        LuaDLL.luaL_openlibs(L);
        LuaDLL.hal_guard_finalizers(L);
        LuaDLL.hal_prepare_jit(L);
        LuaDLL.lua_pushnumber(L, Generation);
        LuaDLL.lua_setfield(L, LuaDLL.LUA_REGISTRYINDEX, StateKey);
        lock (s_open) s_open[Generation] = this;

        LuaDLL.lua_pushstring(L, "LUAINTERFACE LOADED");
        LuaDLL.lua_pushboolean(L, true);
        LuaDLL.lua_settable(L, LuaDLL.LUA_REGISTRYINDEX);

        LuaDLL.lua_atpanic(L, panicCallback);

        SetGlobalFunction("warn", warnFunction);
        SetGlobalFunction("print", printFunction);
        SetGlobalFunction("pcall", pcallFunction);
        SetGlobalFunction("loadfile", loadfileFunction);
        SetGlobalFunction("dofile", dofileFunction);

        if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(TracebackHandlerChunk), "traceback") == 0
            && LuaDLL.lua_pcall(L, 0, 1, 0) == 0)
        {
            errorFuncRef = LuaRefs.Ref(L);
        }
        else
        {
            LuaDLL.lua_pop(L, 1);
        }

        if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(mtindex2), "mtindex2") != 0
            || LuaDLL.lua_pcall(L, 0, 0, 0) != 0)
        {
            LuaDLL.lua_settop(L, 0);
            Log.Info("Init mtindex error");
            return;
        }

        DebugLibrary.RegisterLibrary(L);

        InstallModuleSearcher();
        LuaDLL.lua_settop(L, 0);
    }

    private void SetGlobalFunction(string name, delegate* unmanaged<IntPtr, int> fn)
    {
        LuaDLL.lua_pushstdcallcfunction(L, fn);
        LuaDLL.lua_setglobal(L, name);
    }

    // require finds the game's scripts and nothing else: the host searcher first, then the
    // preload table and the Lua searcher over the script folder (for "name/init.lua" trees); the
    // searchers of native libraries are gone, so nothing loads native code from wherever the
    // player was started.
    private void InstallModuleSearcher()
    {
        LuaDLL.lua_getglobal(L, "package");
        int package = LuaDLL.lua_gettop(L);
        LuaDLL.lua_getfield(L, package, "loaders");
        int loaders = LuaDLL.lua_gettop(L);
        LuaDLL.lua_rawgeti(L, loaders, 1); // preload
        LuaDLL.lua_rawgeti(L, loaders, 2); // package.path
        LuaDLL.lua_newtable(L);
        int kept = LuaDLL.lua_gettop(L);
        LuaDLL.lua_pushstdcallcfunction(L, loaderFunction);
        LuaDLL.lua_rawseti(L, kept, 1);
        LuaDLL.lua_pushvalue(L, kept - 2);
        LuaDLL.lua_rawseti(L, kept, 2);
        LuaDLL.lua_pushvalue(L, kept - 1);
        LuaDLL.lua_rawseti(L, kept, 3);
        LuaDLL.lua_setfield(L, package, "loaders");

        string scripts = OrinGlobal.LuaPath("");
        LuaDLL.lua_pushstring(L, ResourcesManager.ResourceMode == ResourceMode.Local ? scripts + "?.lua;" + scripts + "?/init.lua" : "");
        LuaDLL.lua_setfield(L, package, "path");
        LuaDLL.lua_pushstring(L, "");
        LuaDLL.lua_setfield(L, package, "cpath");
    }

    public bool Preload() => DoString(preload);

    public bool DoString(string chunk, string chunkName = "chunk")
    {
        int top = LuaDLL.lua_gettop(L);
        if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(chunk), chunkName) != 0)
        {
            LuaDLL.lua_settop(L, top);
            return false;
        }
        if (PCall(0, LuaDLL.LUA_MULTRET))
        {
            LuaDLL.lua_settop(L, top);
            return true;
        }
        LuaDLL.lua_pop(L, 1);
        return false;
    }

    /// <summary>Calls the function below <paramref name="nArgs"/> arguments under the traceback handler.
    /// On failure the error is logged and left in place of the function and its arguments.</summary>
    public bool PCall(int nArgs, int nResults)
    {
        if (TracedCall(nArgs, nResults)) return true;
        Log.Error(ErrorText(L, -1));
        return false;
    }

    // PCall without the log line, for callers that log a text of their own.
    private bool TracedCall(int nArgs, int nResults)
    {
        int fnIndex = LuaDLL.lua_gettop(L) - nArgs;
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, errorFuncRef);
        LuaDLL.lua_insert(L, fnIndex);
        int status = ProtectedCall(nArgs, nResults, fnIndex);
        LuaDLL.lua_remove(L, fnIndex);
        return status == 0;
    }

    /// <summary>As <see cref="PCall"/> with no results; a failure is logged and popped.</summary>
    public void Call(int nArgs)
    {
        if (!PCall(nArgs, 0))
        {
            LuaDLL.lua_pop(L, 1);
        }
    }

    /// <summary>For callers that describe a failing callback: the stack holds the function, a spare
    /// copy of it, then the arguments. On failure the spare copy and the text
    /// "{error}\ncallback: {description}" remain. Nothing is logged: the caller logs that text once.</summary>
    public bool PCallWithFunctionInfo(int nArgs, int nResults)
    {
        if (TracedCall(nArgs, nResults)) return true;
        string error = ErrorText(L, -1);
        LuaDLL.lua_pop(L, 1);
        LuaDLL.lua_pushvalue(L, -1);
        string info = GetFunctionInfo();
        LuaDLL.lua_pushstring(L, string.Format("{0}\ncallback: {1}", error, info));
        return false;
    }

    /// <summary>Describes (and pops) the function on top through the script global "FormatFunctionInfo".</summary>
    public string GetFunctionInfo()
    {
        LuaDLL.lua_getglobal(L, "FormatFunctionInfo");
        if (!LuaDLL.lua_isfunction(L, -1))
        {
            LuaDLL.lua_pop(L, 2);
            return "failed to call FormatFunctionInfo";
        }
        LuaDLL.lua_insert(L, -2);
        if (!PCall(1, 1))
        {
            string failed = ErrorText(L, -1);
            LuaDLL.lua_pop(L, 1);
            return failed;
        }
        string text = LuaDLL.lua_tostring(L, -1) ?? LuaDLL.lua_typename(L, LuaDLL.lua_type(L, -1));
        LuaDLL.lua_pop(L, 1);
        return text;
    }

    public string GetRegistryFunctionInfo(int reference)
    {
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, reference);
        return GetFunctionInfo();
    }

    /// <summary>Registers and links all binding modules.</summary>
    public void RegisterCSFuncs()
    {
        Lua_Register.Register(L);
        Lua_Register.SetMtLink(L);
    }

    /// <summary>Resumes a coroutine of this state, counted as a script call (so a release asked for
    /// inside it waits until it has yielded or ended).</summary>
    public int Resume(IntPtr thread, int nArgs)
    {
        m_callDepth++;
        try
        {
            return LuaDLL.lua_resume(thread, nArgs);
        }
        finally
        {
            m_callDepth--;
        }
    }

    // For native entries that make their own protected call into scripts.
    internal void EnterScriptCall() => m_callDepth++;

    internal void LeaveScriptCall() => m_callDepth--;

    /// <summary>A protected call without the traceback handler, counted as a script call.</summary>
    public int RawPCall(int nArgs, int nResults) => ProtectedCall(nArgs, nResults, 0);

    /// <summary>The open state <paramref name="L"/> (its main thread or a coroutine of it) belongs to.</summary>
    public static LuaState? Of(IntPtr L)
    {
        if (L == IntPtr.Zero) return null;
        LuaDLL.lua_getfield(L, LuaDLL.LUA_REGISTRYINDEX, StateKey);
        long generation = (long)LuaDLL.lua_tonumber(L, -1);
        LuaDLL.lua_pop(L, 1);
        lock (s_open) return s_open.TryGetValue(generation, out LuaState? state) ? state : null;
    }

    public void Close()
    {
        if (L == IntPtr.Zero) return;
        IntPtr state = L;
        L = IntPtr.Zero;
        lock (s_open) s_open.Remove(Generation);
        LuaDLL.lua_close(state);
        // A handle whose metatable had no __gc (a class table a script made itself) leaves its entry
        // behind; every handle died with the state, so none may outlive it.
        LuaStatic.objs.Clear();
    }

    private int ProtectedCall(int nArgs, int nResults, int errFunc)
    {
        m_callDepth++;
        try
        {
            return LuaDLL.lua_pcall(L, nArgs, nResults, errFunc);
        }
        finally
        {
            m_callDepth--;
        }
    }

    /// <summary>The text of an error value: a string or number as it is, an object through its
    /// __tostring (called protected, on a helper thread, so a dead coroutine's value works too),
    /// else "(error object is a … value)".</summary>
    internal static string ErrorText(IntPtr L, int idx)
    {
        int type = LuaDLL.lua_type(L, idx);
        if (type is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER) return LuaDLL.lua_tostring(L, idx) ?? "";
        return MetaText(L, idx) ?? PlainErrorText(L, idx);
    }

    /// <summary>As <see cref="ErrorText"/> without running any script (for the panic handler).</summary>
    internal static string PlainErrorText(IntPtr L, int idx)
    {
        int type = LuaDLL.lua_type(L, idx);
        if (type is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER) return LuaDLL.lua_tostring(L, idx) ?? "";
        return "(error object is a " + LuaDLL.lua_typename(L, type) + " value)";
    }

    private static string? MetaText(IntPtr L, int idx)
    {
        if (LuaDLL.lua_type(L, idx) is not (LuaDLL.LUA_TTABLE or LuaDLL.LUA_TUSERDATA)) return null;
        int top = LuaDLL.lua_gettop(L);
        if (idx < 0 && idx > LuaDLL.LUA_REGISTRYINDEX) idx = top + idx + 1;
        try
        {
            ReadOnlySpan<byte> name = "__tostring\0"u8;
            fixed (byte* p = name)
            {
                if (LuaDLL.luaL_getmetafield(L, idx, p) == 0) return null;
            }
            IntPtr helper = LuaDLL.lua_newthread(L);
            LuaDLL.lua_pushvalue(L, -2);
            LuaDLL.lua_pushvalue(L, idx);
            LuaDLL.lua_xmove(L, helper, 2);
            if (LuaDLL.lua_pcall(helper, 1, 1, 0) != 0 || LuaDLL.lua_type(helper, -1) != LuaDLL.LUA_TSTRING) return null;
            return LuaDLL.lua_tostring(helper, -1);
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }
}

using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Runs changed script modules again in the running state (loose script files only). The module's
/// new functions replace the old ones in the table that <c>package.loaded</c> holds for it; that table,
/// and every other value already in it, is kept, and globals the new run pointed at its new table
/// point at the kept one again, so the game's state survives. The global <c>OnReload(moduleName)</c>
/// is called after each module when the game defines it. A module that no longer compiles, or fails
/// while running, keeps its old code; the error is logged (and so shown).
/// </summary>
public static partial class ScriptReload
{
    public const string ReloadedFormat = "reloaded script module '{0}'";

    // Called as f(name, chunk); returns true, or false and the error; a third value is OnReload's error.
    private const string ReloadChunk = @"
local name, chunk = ...
local type, pairs, xpcall, rawget, traceback = type, pairs, xpcall, rawget, debug.traceback
local function handler(m)
    if type(m) == 'string' then return traceback(m, 2) end
    return m
end
local old = package.loaded[name]
local ok, new = xpcall(function() return chunk(name) end, handler)
if not ok then return false, new end
if new == nil then new = package.loaded[name] ~= old and package.loaded[name] or true end
if type(old) == 'table' and type(new) == 'table' and old ~= new then
    for k, v in pairs(new) do
        if type(v) == 'function' or old[k] == nil then old[k] = v end
    end
    for k, v in pairs(_G) do
        if v == new then _G[k] = old end
    end
    new = old
end
package.loaded[name] = new
local hook = rawget(_G, 'OnReload')
if type(hook) == 'function' then
    local hookOk, err = xpcall(function() hook(name) end, handler)
    if not hookOk then return true, nil, err end
end
return true
";

    private static readonly Dictionary<string, DateTime> stamps = new(StringComparer.Ordinal);

    /// <summary>Whether scripts come from loose files, the only place a reload can read them from.</summary>
    public static bool Available => ResourcesManager.ResourceMode == ResourceMode.Local;

    /// <summary>The script file of a module, or none for a name that is no plain module path.</summary>
    public static string? FileOf(string module) =>
        ModuleName().IsMatch(module) ? OrinGlobal.LuaPath("") + module.Replace('.', '/') + ".lua" : null;

    /// <summary>Remembers every loaded module's file time; only files changed after this are reloaded.</summary>
    public static void Snapshot(LuaState state)
    {
        stamps.Clear();
        foreach (string module in LoadedModules(state))
        {
            if (FileOf(module) is { } file && File.Exists(file))
                stamps[module] = File.GetLastWriteTimeUtc(file);
        }
    }

    /// <summary>Reloads every loaded module whose file changed since it was last loaded; the names reloaded.</summary>
    public static List<string> ReloadChanged(LuaState state)
    {
        var done = new List<string>();
        if (!Available || state.L == IntPtr.Zero)
            return done;
        foreach (string module in LoadedModules(state))
        {
            if (FileOf(module) is not { } file || !File.Exists(file))
                continue;
            DateTime time = File.GetLastWriteTimeUtc(file);
            if (stamps.TryGetValue(module, out DateTime seen) && seen == time)
                continue;
            // Also a failure counts as seen: the next change of the file tries again.
            stamps[module] = time;
            if (Reload(state, module))
                done.Add(module);
        }
        return done;
    }

    /// <summary>Runs one module again; false (with the error logged) when it keeps its old code.</summary>
    public static bool Reload(LuaState state, string module)
    {
        if (!Available)
        {
            Log.Warning($"script reload needs loose script files (--mode local); '{module}' comes from a bundle");
            return false;
        }
        string? file = FileOf(module);
        if (file is null || !File.Exists(file))
        {
            Log.Error($"reload of '{module}': no script file {file}");
            return false;
        }
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            if (LuaDLL.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(ReloadChunk), "reload") != 0)
            {
                Log.Error("reload: " + LuaState.ErrorText(L, -1));
                return false;
            }
            LuaDLL.lua_pushstring(L, module);
            string relative = module.Replace('.', '/') + ".lua";
            if (LuaDLL.luaL_loadbuffer(L, File.ReadAllBytes(file), "@" + relative) != 0)
            {
                Log.Error($"reload of '{module}' kept the old code: {LuaState.ErrorText(L, -1)}");
                return false;
            }
            if (state.RawPCall(2, 3) != 0)
            {
                Log.Error($"reload of '{module}' kept the old code: {LuaState.ErrorText(L, -1)}");
                return false;
            }
            if (LuaDLL.lua_toboolean(L, top + 1) == 0)
            {
                Log.Error($"reload of '{module}' kept the old code: {LuaState.ErrorText(L, top + 2)}");
                return false;
            }
            Log.Info(string.Format(ReloadedFormat, module));
            if (!LuaDLL.lua_isnil(L, top + 3))
                Log.Error($"OnReload('{module}'): {LuaState.ErrorText(L, top + 3)}");
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"reload of '{module}': {e.Message}");
            return false;
        }
        finally
        {
            if (state.L != IntPtr.Zero)
                LuaDLL.lua_settop(L, top);
        }
    }

    private static List<string> LoadedModules(LuaState state)
    {
        var names = new List<string>();
        IntPtr L = state.L;
        if (L == IntPtr.Zero)
            return names;
        int top = LuaDLL.lua_gettop(L);
        LuaDLL.lua_getglobal(L, "package");
        if (LuaDLL.lua_istable(L, -1))
        {
            LuaDLL.lua_getfield(L, -1, "loaded");
            if (LuaDLL.lua_istable(L, -1))
            {
                LuaDLL.lua_pushnil(L);
                while (LuaDLL.lua_next(L, -2))
                {
                    if (LuaDLL.lua_type(L, -2) == LuaDLL.LUA_TSTRING && LuaDLL.lua_tostring(L, -2) is { } name)
                        names.Add(name);
                    LuaDLL.lua_pop(L, 1);
                }
            }
        }
        LuaDLL.lua_settop(L, top);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Calls the game's <c>OnReload(name)</c> when it defines one, for reloads that are not a
    /// module's (data tables, languages); its error is logged and the game goes on.</summary>
    public static void CallOnReload(string name)
    {
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero)
            return;
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            LuaDLL.lua_pushstring(L, "OnReload");
            LuaDLL.lua_rawget(L, LuaDLL.LUA_GLOBALSINDEX);
            if (!LuaDLL.lua_isfunction(L, -1))
                return;
            LuaDLL.lua_pushstring(L, name);
            state.PCall(1, 0);
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }

    [GeneratedRegex(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)*$")]
    private static partial Regex ModuleName();
}

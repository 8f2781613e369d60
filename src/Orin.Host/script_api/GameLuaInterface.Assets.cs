using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Assets from bundles for scripts, bundle unloads and the resource mode.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("AsyncLoad")]
    private static int AsyncLoadBody(IntPtr L)
    {
        string? bundle = "";
        string? asset = "";
        if (LuaDLL.lua_istable(L, 1))
        {
            bundle = RawField(L, 1, "abName");
            asset = RawField(L, 1, "resName");
        }
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset))
        {
            Log.Error(string.Format("错误的资源路径 {0}  {1}", bundle, asset));
            return 0;
        }
        LUACALLBACKFUNC? callback = Funcs.GetCallback(L, 2);
        string typeName = LuaDLL.lua_isstring(L, 3) != 0 ? LuaDLL.lua_tostring(L, 3) ?? "" : "";
        AssetBundleLoader.LoadAssetAsync(bundle, asset, typeName, loaded =>
        {
            if (loaded == null)
            {
                Log.Info(string.Format("资源加载失败: {0} {1}", bundle, asset));
                return;
            }
            CallWithObject(callback, loaded);
        });
        return 0;
    }

    /// <summary>Calls a kept function with one host object as a handle of its own class, while its state lives.</summary>
    private static void CallWithObject(LUACALLBACKFUNC? callback, object value)
    {
        if (callback?.LiveState is not LuaState state) return;
        IntPtr L = state.L;
        using var _ = LuaStack.Check(state, 0, "an asset callback");
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, callback.funcRef);
        LuaStatic.addObject2Lua(L, value);
        state.Call(1);
    }

    /// <summary>A field of the table at <paramref name="table"/> read without metamethods, as text (numbers too), or none.</summary>
    private static string? RawField(IntPtr L, int table, string key)
    {
        LuaDLL.lua_pushstring(L, key);
        LuaDLL.lua_rawget(L, table);
        string? value = LuaDLL.lua_isstring(L, -1) != 0 ? LuaDLL.lua_tostring(L, -1) : null;
        LuaDLL.lua_pop(L, 1);
        return value;
    }

    // "a, b" unloads the bundles beginning with a and those beginning with b; an empty piece matches every bundle.
    [LuaFunction("LuaForceUnloadResource")]
    private static int LuaForceUnloadResourceBody(IntPtr L)
    {
        string prefixes = ReadText(L, 1) ?? "";
        foreach (string piece in prefixes.Split(','))
            AssetBundleLoader.UnloadAssetBundlePrefix(piece.Trim());
        return 0;
    }

    [LuaFunction("ABS")]
    private static int ABSBody(IntPtr L)
    {
        AssetBundleLoader.ABS();
        return 0;
    }

    [LuaFunction("GetLoadResourcesMode")]
    private static int GetLoadResourcesModeBody(IntPtr L)
    {
        LuaDLL.lua_pushinteger(L, (int)ResourcesManager.m_LoadResourcesMode);
        return 1;
    }

    [LuaFunction("GetIsRealtimeResources")]
    private static int GetIsRealtimeResourcesBody(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, ResourcesManager.m_RealtimeResources);
        return 1;
    }
}

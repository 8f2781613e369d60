namespace Orin.Host;

/// <summary>How the binary data functions take their handle.</summary>
internal static class BinaryHandles
{
    /// <summary>Argument 1 looked up directly: a missing entry raises "Lua traceback:", another kind
    /// "nullobj call".</summary>
    public static T Direct<T>(IntPtr L) where T : class
    {
        if (!LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, 1), out object? obj))
        {
            throw new LuaScriptException(LuaScriptException.DeadHandle);
        }
        return obj as T ?? throw new LuaScriptException(LuaScriptException.NullObjCall);
    }
}

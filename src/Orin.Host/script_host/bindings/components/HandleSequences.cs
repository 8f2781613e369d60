namespace Orin.Host;

/// <summary>Lists of handles as script sequences, for component fields that hold lists.</summary>
internal static class HandleSequences
{
    public static void Push<T>(IntPtr L, IReadOnlyList<T> items, string className) where T : class
    {
        LuaDLL.lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            LuaStatic.addObject2Lua(L, items[i], className);
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>The handles of kind <typeparamref name="T"/> of the sequence at <paramref name="position"/>;
    /// nil gives an empty list, entries of another kind are refused by name.</summary>
    public static List<T> Read<T>(IntPtr L, int position, string function) where T : class
    {
        List<T> result = [];
        if (LuaDLL.lua_isnoneornil(L, position))
            return result;
        if (!LuaDLL.lua_istable(L, position))
            throw new ArgumentException($"{function} #2 must be a sequence of {typeof(T).Name} handles");
        int n = (int)LuaDLL.lua_objlen(L, position);
        for (int i = 1; i <= n; i++)
        {
            LuaDLL.lua_rawgeti(L, position, i);
            object? o = Funcs.GetObj(L, -1);
            LuaDLL.lua_pop(L, 1);
            if (o is not T t)
                throw new ArgumentException($"{function}: entry {i} must be a {typeof(T).Name} handle, got {(o is null ? "nil" : o.GetType().Name)}");
            result.Add(t);
        }
        return result;
    }
}

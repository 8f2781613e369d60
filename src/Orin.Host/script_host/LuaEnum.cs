namespace Orin.Host;

/// <summary>Publishes enumerations to scripts as global tables of member name to number.</summary>
public static class LuaEnum
{
    public static void Register(IntPtr L)
    {
        // Scripts read the current channel as a number; the table names only the first three channels.
        RegisterTable(L, "ChannelType", [("Develop", 0), ("Testing", 1), ("Corvane", 2)]);
    }

    public static void RegisterTable(IntPtr L, string name, ReadOnlySpan<(string Name, int Value)> members)
    {
        LuaDLL.lua_createtable(L, 0, members.Length);
        foreach (var (member, value) in members)
        {
            LuaDLL.lua_pushinteger(L, value);
            LuaDLL.lua_setfield(L, -2, member);
        }
        LuaDLL.lua_setglobal(L, name);
    }
}

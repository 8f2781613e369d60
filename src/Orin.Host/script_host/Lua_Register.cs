namespace Orin.Host;

/// <summary>
/// Registers every binding module in two passes: all method tables first, then the class tables
/// and their links, so every base's inheritance proxy exists before a link is made. The module list
/// is written by the binding generator from the modules' declarations.
/// </summary>
public static partial class Lua_Register
{
    public static void Register(IntPtr L)
    {
        RegisterModules(L);
        LuaEnum.Register(L);
    }

    public static void SetMtLink(IntPtr L) => LinkModules(L);
}

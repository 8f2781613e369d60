namespace Orin.Host;

/// <summary>
/// Registers every binding module in two passes: all method tables first, then the class tables
/// and their links, so every base's inheritance proxy exists before a link is made.
/// </summary>
public static class Lua_Register
{
    private static readonly List<(Action<IntPtr> Register, Action<IntPtr> SetMtLink)> s_modules = [];

    /// <summary>Adds a module; modules register in the order they were added.</summary>
    public static void AddModule(Action<IntPtr> register, Action<IntPtr> setMtLink) => s_modules.Add((register, setMtLink));

    public static void Register(IntPtr L)
    {
        foreach (var module in s_modules) module.Register(L);
        LuaEnum.Register(L);
    }

    public static void SetMtLink(IntPtr L)
    {
        foreach (var module in s_modules) module.SetMtLink(L);
    }
}

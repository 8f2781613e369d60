using System.Diagnostics;

namespace Orin.Host;

/// <summary>
/// Debug-build check that a piece of host code left the script stack exactly as many values
/// higher as it promised. A leak here shows up hours later as a stack overflow, so it fails loudly.
/// </summary>
public static class LuaStackCheck
{
    public static int Begin(IntPtr L) => LuaDLL.lua_gettop(L);

    [Conditional("DEBUG")]
    public static void End(IntPtr L, int top, int pushed, string where)
    {
        int now = LuaDLL.lua_gettop(L);
        if (now != top + pushed)
        {
            throw new InvalidOperationException($"unbalanced script stack in {where}: expected {pushed:+0;-0;0} values, found {now - top:+0;-0;0}");
        }
    }
}

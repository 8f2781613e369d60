using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Color), "Color")]
internal static unsafe partial class LuaColor
{
    [LuaFunction("Color"), UnmanagedCallersOnly]
    private static int Create(IntPtr L) => LuaBoundary.Run(L, &CreateBody);

    // A colour handle is copied; otherwise up to four numbers, each missing one taking the value of
    // the one before, with alpha 1 for exactly three.
    private static int CreateBody(IntPtr L)
    {
        if (Funcs.Holds<Color>(L, 1)) return LuaStatic.addObject2Lua(L, Funcs.GetValue<Color>(L, 1, ClassName), ClassName);
        int n = Math.Min(LuaDLL.lua_gettop(L), 4);
        Span<float> c = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            c[i] = i < n ? (float)LuaDLL.lua_tonumber(L, i + 1) : i == 0 ? 0f : c[i - 1];
        }
        if (n == 3) c[3] = 1f;
        return LuaStatic.addObject2Lua(L, new Color(c[0], c[1], c[2], c[3]), ClassName);
    }
}

using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(OrinGizmosManager), "OrinGizmosManager", Only = ["GetInstance", "CleanLines", "StopwatchStart", "StopwatchStop"])]
internal static unsafe partial class LuaOrinGizmosManager
{
    [LuaFunction("DrawLine"), UnmanagedCallersOnly]
    private static int DrawLine(IntPtr L) => LuaBoundary.Run(L, &DrawLineBody);

    // The points are a sequence of vector3 tables, read from index 1 to its length.
    private static int DrawLineBody(IntPtr L)
    {
        OrinGizmosManager manager = Funcs.Self<OrinGizmosManager>(L);
        manager.DrawLine(LuaStatic.ReadVector3ListFromLua(L, 2, "DrawLine"));
        return 0;
    }
}

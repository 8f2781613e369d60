using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(SimpleCenterLayout), "SimpleCenterLayout")]
internal static unsafe partial class LuaSimpleCenterLayout
{
    /// <summary>The enable handling, run on demand: the same layout pass.</summary>
    [LuaFunction("OnEnable"), UnmanagedCallersOnly]
    private static int OnEnable(IntPtr L) => LuaBoundary.Run(L, &OnEnableBody);

    private static int OnEnableBody(IntPtr L)
    {
        Funcs.Self<SimpleCenterLayout>(L).RunEnable();
        return 0;
    }
}

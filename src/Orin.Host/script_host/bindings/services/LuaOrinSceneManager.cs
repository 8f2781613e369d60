/*
 * Lets scripts load a scene through the manager handle at argument 1. The scene name comes second,
 * with nil passed on as an empty string, and an optional callback comes third.
 */
using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(OrinSceneManager), "OrinSceneManager", Only = ["GetInstance", "EnableSceneEvents", "DisableSceneEvents"])]
internal static unsafe partial class LuaOrinSceneManager
{
    [LuaFunction("LoadScene"), UnmanagedCallersOnly]
    private static int LoadScene(IntPtr L) => LuaBoundary.Run(L, &LoadSceneBody);

    // A callback argument that is not a function means no callback.
    private static int LoadSceneBody(IntPtr L)
    {
        OrinSceneManager manager = Funcs.Self<OrinSceneManager>(L);
        manager.LoadScene(LuaDLL.lua_tostring(L, 2) ?? "", Funcs.GetCallback(L, 3));
        return 0;
    }
}

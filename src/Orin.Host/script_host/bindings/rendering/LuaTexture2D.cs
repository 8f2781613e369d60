using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

// The host's first raw-data overload takes a native pointer, which scripts cannot give, so the
// byte-block one is reached as "LoadRawTextureData_2".
[LuaBinding(typeof(Texture2D), "Texture2D", Creatable = true, Exclude = ["LoadRawTextureData", "GetPixels32", "SetPixels", "SetPixels32"])]
internal static unsafe partial class LuaTexture2D
{
    [LuaFunction("LoadImage"), UnmanagedCallersOnly]
    private static int LoadImage(IntPtr L) => LuaBoundary.Run(L, &LoadImageBody);

    private static int LoadImageBody(IntPtr L)
    {
        Texture2D self = Funcs.Self<Texture2D>(L);
        LuaDLL.lua_pushboolean(L, self.LoadImage(Bytes(L, "LoadImage")));
        return 1;
    }

    [LuaFunction("LoadRawTextureData_2"), UnmanagedCallersOnly]
    private static int LoadRawTextureData(IntPtr L) => LuaBoundary.Run(L, &LoadRawTextureDataBody);

    private static int LoadRawTextureDataBody(IntPtr L)
    {
        Texture2D self = Funcs.Self<Texture2D>(L);
        self.LoadRawTextureData(Bytes(L, "LoadRawTextureData_2"));
        return 0;
    }

    /// <summary>Argument 2 as a block of bytes: a ByteArray handle or a script string.</summary>
    private static byte[] Bytes(IntPtr L, string function) =>
        Funcs.GetBytes(L, 2, function) ?? throw new ArgumentException($"{function} #2 must be a ByteArray or a string, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, 2))}");
}

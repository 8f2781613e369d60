/*
 * Gives scripts the contents of a ByteArray as a new table of integers, so edits to that table
 * leave the array unchanged.
 */
using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(ByteArray), "ByteArray", NoBase = true, Exclude = ["bytes"])]
internal static unsafe partial class LuaByteArray
{
    [LuaFunction("get_bytes"), UnmanagedCallersOnly]
    private static int GetBytes(IntPtr L) => LuaBoundary.Run(L, &GetBytesBody);

    private static int GetBytesBody(IntPtr L)
    {
        byte[] bytes = BinaryHandles.Direct<ByteArray>(L).bytes;
        LuaDLL.lua_createtable(L, bytes.Length, 0);
        for (int i = 0; i < bytes.Length; i++)
        {
            LuaDLL.lua_pushinteger(L, bytes[i]);
            // Shifts to Lua's 1-based indexes: bytes 7, 255 become t[1] = 7, t[2] = 255.
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }
}

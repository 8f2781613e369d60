using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Host;

/// <summary>Compression of texts for storage and transfer.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("CompressString")]
    private static int CompressStringBody(IntPtr L)
    {
        if (LuaDLL.lua_isstring(L, 1) == 0) return LuaBoundary.Raise(L, "CompressString: param  must be string");
        byte[]? compressed = BrotliText.Compress(LuaDLL.lua_tobytes(L, 1));
        LuaDLL.lua_pushboolean(L, compressed != null);
        LuaDLL.lua_pushbytes(L, compressed ?? []);
        return 2;
    }

    [LuaFunction("DecompressString")]
    private static int DecompressStringBody(IntPtr L)
    {
        if (LuaDLL.lua_isstring(L, 1) == 0) return LuaBoundary.Raise(L, "DecompressString: param  must be string");
        byte[] bytes;
        try
        {
            bytes = BrotliText.Decompress(LuaDLL.lua_tobytes(L, 1));
        }
        catch (InvalidDataException e)
        {
            return Fail(L, "DecompressString", e);
        }
        // Script strings are bytes: what was compressed comes back as it was, valid UTF-8 or not.
        LuaDLL.lua_pushbytes(L, bytes);
        return 1;
    }
}

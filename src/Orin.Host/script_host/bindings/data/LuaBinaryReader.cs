/*
 * Gives scripts a BinaryReader over the bytes of a Lua string, starting at position 0. Reads share
 * the one position of the underlying stream, so the order of calls decides what each returns. Most
 * functions here find their reader through BinaryHandles.Direct, which throws on a dead handle;
 * ReadAllBytes goes through Funcs.GetObj instead and returns nothing when there is no object.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Host;

/// <summary>A reader over a copy of a script string's bytes. The fixed-width reads are generated;
/// the functions written here take their handle directly or have rules of their own.</summary>
[LuaBinding(typeof(BinaryReader), "BinaryReader", NoBase = true,
    Only = ["BaseStream", "ReadBoolean", "ReadByte", "ReadSByte", "ReadInt16", "ReadUInt16", "ReadInt32", "ReadUInt32", "ReadSingle", "ReadDouble"])]
internal static unsafe partial class LuaBinaryReader
{
    [LuaFunction("CreateFromLuaString"), UnmanagedCallersOnly]
    private static int CreateFromLuaString(IntPtr L) => LuaBoundary.Run(L, &CreateFromLuaStringBody);

    private static int CreateFromLuaStringBody(IntPtr L)
    {
        // The bytes are taken raw, not decoded as text, so zero bytes and invalid UTF-8 can be
        // part of the data.
        byte[] bytes = LuaDLL.lua_tobytes(L, 1) ?? throw new ArgumentException("CreateFromLuaString expects a string");
        return LuaStatic.addObject2Lua(L, new BinaryReader(new MemoryStream(bytes, writable: false)), ClassName);
    }

    [LuaFunction("ReadBytes"), UnmanagedCallersOnly]
    private static int ReadBytes(IntPtr L) => LuaBoundary.Run(L, &ReadBytesBody);

    // Near the end the string holds only the bytes that were left.
    private static int ReadBytesBody(IntPtr L)
    {
        BinaryReader reader = BinaryHandles.Direct<BinaryReader>(L);
        LuaDLL.lua_pushbytes(L, reader.ReadBytes(Funcs.GetInt(L, 2)));
        return 1;
    }

    [LuaFunction("ReadUnicodeString"), UnmanagedCallersOnly]
    private static int ReadUnicodeString(IntPtr L) => LuaBoundary.Run(L, &ReadUnicodeStringBody);

    /// <summary>
    /// Argument 2 counts bytes, not characters: 4 bytes of little-endian UTF-16 give two code
    /// units. An odd count leaves half a unit, which decodes to the replacement character.
    /// </summary>
    private static int ReadUnicodeStringBody(IntPtr L)
    {
        BinaryReader reader = BinaryHandles.Direct<BinaryReader>(L);
        LuaDLL.lua_pushstring(L, Encoding.Unicode.GetString(reader.ReadBytes(Funcs.GetInt(L, 2))));
        return 1;
    }

    [LuaFunction("ReadAllBytes"), UnmanagedCallersOnly]
    private static int ReadAllBytes(IntPtr L) => LuaBoundary.Run(L, &ReadAllBytesBody);

    private static int ReadAllBytesBody(IntPtr L)
    {
        // No object means no return value for the script rather than an error; an object of
        // another kind still throws.
        if (Funcs.GetObj(L, 1) is not { } obj) return 0;
        var reader = obj as BinaryReader ?? throw new LuaScriptException(LuaScriptException.NullObjCall);
        Stream stream = reader.BaseStream;
        // Takes what lies between the position and the end: length 10 at position 4 gives 6 bytes.
        // The reader is then at the end, so a second call gives an empty string. The checked cast
        // throws if the remainder does not fit an int.
        LuaDLL.lua_pushbytes(L, reader.ReadBytes(checked((int)(stream.Length - stream.Position))));
        return 1;
    }

    [LuaFunction("ReadInt64"), UnmanagedCallersOnly]
    private static int ReadInt64(IntPtr L) => LuaBoundary.Run(L, &ReadInt64Body);

    [LuaFunction("ReadUInt64"), UnmanagedCallersOnly]
    private static int ReadUInt64(IntPtr L) => LuaBoundary.Run(L, &ReadInt64Body);

    // 64-bit integers travel as their 8 bytes; the signed and unsigned forms are the same bytes.
    private static int ReadInt64Body(IntPtr L)
    {
        // With fewer than 8 bytes left, ReadInt64 throws instead of returning a shorter value as
        // ReadBytes does.
        Funcs.PushInt64(L, BinaryHandles.Direct<BinaryReader>(L).ReadInt64());
        return 1;
    }

    [LuaFunction("get_position"), UnmanagedCallersOnly]
    private static int GetPosition(IntPtr L) => LuaBoundary.Run(L, &GetPositionBody);

    private static int GetPositionBody(IntPtr L)
    {
        // Crosses as a double, which is exact for whole numbers up to 2^53.
        LuaDLL.lua_pushnumber(L, BinaryHandles.Direct<BinaryReader>(L).BaseStream.Position);
        return 1;
    }

    [LuaFunction("get_length"), UnmanagedCallersOnly]
    private static int GetLength(IntPtr L) => LuaBoundary.Run(L, &GetLengthBody);

    private static int GetLengthBody(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, BinaryHandles.Direct<BinaryReader>(L).BaseStream.Length);
        return 1;
    }
}

/*
 * Gives scripts a BinaryWriter, over either an empty growing stream or the bytes of a Lua string.
 * Writes go to the current stream position and advance it, so call order fixes the layout. Byte
 * strings and 64-bit integers find their writer through BinaryHandles.Direct, the other writes
 * through Writer, and the two report a missing object differently. Integer fields up to 32 bits
 * take their number from Int32Of, except WriteUInt32, which converts its own.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A writer over a growable stream, or over a fixed-size copy of a script string. Numbers
/// for integer fields are truncated to 32 bits first and the low-order bytes of the field written.</summary>
[LuaBinding(typeof(BinaryWriter), "BinaryWriter", NoBase = true, Only = ["BaseStream"])]
internal static unsafe partial class LuaBinaryWriter
{
    [LuaFunction("Create"), UnmanagedCallersOnly]
    private static int Create(IntPtr L) => LuaBoundary.Run(L, &CreateBody);

    private static int CreateBody(IntPtr L) => LuaStatic.addObject2Lua(L, new BinaryWriter(new MemoryStream()), ClassName);

    [LuaFunction("CreateFromLuaString"), UnmanagedCallersOnly]
    private static int CreateFromLuaString(IntPtr L) => LuaBoundary.Run(L, &CreateFromLuaStringBody);

    private static int CreateFromLuaStringBody(IntPtr L)
    {
        byte[] bytes = LuaDLL.lua_tobytes(L, 1) ?? throw new ArgumentException("CreateFromLuaString expects a string");
        Log.Info(BitConverter.ToString(bytes));
        // Writing starts at position 0 and overwrites the given bytes. A stream over an existing
        // array cannot grow, so writing past its end throws: a 4-byte string has room for one
        // Int32.
        return LuaStatic.addObject2Lua(L, new BinaryWriter(new MemoryStream(bytes, writable: true)), ClassName);
    }

    [LuaFunction("WriteBytes"), UnmanagedCallersOnly]
    private static int WriteBytes(IntPtr L) => LuaBoundary.Run(L, &WriteBytesBody);

    private static int WriteBytesBody(IntPtr L)
    {
        BinaryWriter writer = BinaryHandles.Direct<BinaryWriter>(L);
        // Only the bytes themselves are written, with no length in front, so a reader must know
        // the count from elsewhere.
        writer.Write(LuaDLL.lua_tobytes(L, 2) ?? throw new ArgumentException("WriteBytes expects a string"));
        return 0;
    }

    [LuaFunction("WriteInt64"), UnmanagedCallersOnly]
    private static int WriteInt64(IntPtr L) => LuaBoundary.Run(L, &WriteInt64Body);

    [LuaFunction("WriteUInt64"), UnmanagedCallersOnly]
    private static int WriteUInt64(IntPtr L) => LuaBoundary.Run(L, &WriteInt64Body);

    /// <summary>
    /// Serves both 64-bit functions, because signed and unsigned forms have the same 8 bytes;
    /// Funcs.GetInt64 takes the value from argument 2.
    /// </summary>
    private static int WriteInt64Body(IntPtr L)
    {
        BinaryWriter writer = BinaryHandles.Direct<BinaryWriter>(L);
        writer.Write(Funcs.GetInt64(L, 2));
        return 0;
    }

    /// <summary>
    /// A missing object and one of another kind both end as NullObjCall here, whereas
    /// BinaryHandles.Direct reports a missing entry as DeadHandle.
    /// </summary>
    private static BinaryWriter Writer(IntPtr L) =>
        Funcs.GetObj(L, 1) as BinaryWriter ?? throw new LuaScriptException(LuaScriptException.NullObjCall);

    // Truncated toward zero to 32 bits; out-of-range numbers saturate rather than wrap.
    private static int Int32Of(IntPtr L) => (int)LuaDLL.lua_tonumber(L, 2);

    [LuaFunction("WriteBoolean"), UnmanagedCallersOnly]
    private static int WriteBoolean(IntPtr L) => LuaBoundary.Run(L, &WriteBooleanBody);

    private static int WriteBooleanBody(IntPtr L)
    {
        // Lua truth applies: only nil and false (or no argument) write 0, while the number 0
        // counts as true and writes 1.
        Writer(L).Write(LuaDLL.lua_toboolean(L, 2) != 0);
        return 0;
    }

    [LuaFunction("WriteByte"), UnmanagedCallersOnly]
    private static int WriteByte(IntPtr L) => LuaBoundary.Run(L, &WriteByteBody);

    private static int WriteByteBody(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // Keeps the low 8 bits: 300 writes 44 and -1 writes 255.
        writer.Write((byte)Int32Of(L));
        return 0;
    }

    [LuaFunction("WriteSByte"), UnmanagedCallersOnly]
    private static int WriteSByte(IntPtr L) => LuaBoundary.Run(L, &WriteSByteBody);

    private static int WriteSByteBody(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // Keeps the low 8 bits as signed: 200 is stored as -56, the same byte that WriteByte would
        // store for 200.
        writer.Write((sbyte)Int32Of(L));
        return 0;
    }

    [LuaFunction("WriteInt16"), UnmanagedCallersOnly]
    private static int WriteInt16(IntPtr L) => LuaBoundary.Run(L, &WriteInt16Body);

    private static int WriteInt16Body(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // Keeps the low 16 bits: 40000 is stored as -25536.
        writer.Write((short)Int32Of(L));
        return 0;
    }

    [LuaFunction("WriteUInt16"), UnmanagedCallersOnly]
    private static int WriteUInt16(IntPtr L) => LuaBoundary.Run(L, &WriteUInt16Body);

    private static int WriteUInt16Body(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // Keeps the low 16 bits: 70000 writes 4464 and -1 writes 65535.
        writer.Write((ushort)Int32Of(L));
        return 0;
    }

    [LuaFunction("WriteInt32"), UnmanagedCallersOnly]
    private static int WriteInt32(IntPtr L) => LuaBoundary.Run(L, &WriteInt32Body);

    private static int WriteInt32Body(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // No narrowing follows, so the truncated number is stored whole: -2.7 writes -2.
        writer.Write(Int32Of(L));
        return 0;
    }

    [LuaFunction("WriteUInt32"), UnmanagedCallersOnly]
    private static int WriteUInt32(IntPtr L) => LuaBoundary.Run(L, &WriteUInt32Body);

    // Unsigned when not negative: large positive numbers keep their value.
    private static int WriteUInt32Body(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        double d = LuaDLL.lua_tonumber(L, 2);
        // 3000000000 takes the first branch, as it would not fit an int. A negative number goes
        // through int to keep its bit pattern, so -1 writes 4294967295.
        writer.Write(d >= 0 ? (uint)d : unchecked((uint)(int)d));
        return 0;
    }

    [LuaFunction("WriteSingle"), UnmanagedCallersOnly]
    private static int WriteSingle(IntPtr L) => LuaBoundary.Run(L, &WriteSingleBody);

    private static int WriteSingleBody(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // Rounds to the nearest float, so 0.1 does not read back as exactly the same Lua number.
        writer.Write((float)LuaDLL.lua_tonumber(L, 2));
        return 0;
    }

    [LuaFunction("WriteDouble"), UnmanagedCallersOnly]
    private static int WriteDouble(IntPtr L) => LuaBoundary.Run(L, &WriteDoubleBody);

    private static int WriteDoubleBody(IntPtr L)
    {
        BinaryWriter writer = Writer(L);
        // A Lua number is already a double here, so its 8 bytes are written without rounding. An
        // argument that is not convertible to a number counts as 0.
        writer.Write(LuaDLL.lua_tonumber(L, 2));
        return 0;
    }
}

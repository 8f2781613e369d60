/*
 * Sends bytes through BinaryReader and BinaryWriter from Lua and compares them with fixed byte
 * lists. Input mostly comes from Bytes, which writes a string.char call into the chunk. Results
 * are read in Lua through Eval, or on the .NET side through Handle, which finds the object behind
 * a script global so that its stream can be inspected. Globals last from one chunk to the next
 * within a test, so later calls go on from the position that earlier ones left.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Byte-level reading and writing from scripts; 64-bit integers as 8-byte strings.</summary>
public sealed class BinaryDataTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Lua strings carry their length, so zero bytes survive: Bytes(1, 0) gives string.char(1, 0).
    /// </summary>
    private static string Bytes(params int[] b) => "string.char(" + string.Join(", ", b) + ")";

    [Fact]
    public void Reader_keeps_zero_bytes_and_reads_every_fixed_width_kind_little_endian()
    {
        // In order: 0 is false, 1 is true, 0 stays 0, 255 is -1 as a signed byte, and 254, 255 is
        // -2. Then 1, 0, 0, 128 is 0x80000001 = 2147483649, and 0, 0, 128, 63 is 0x3F800000, the
        // float 1. That uses 14 of the 15 bytes.
        m_f.Run($@"
            r = BinaryReader.CreateFromLuaString({Bytes(0, 1, 0, 255, 254, 255, 1, 0, 0, 128, 0, 0, 128, 63, 7)})
            len = r.length
            vals = {{ r:ReadBoolean(), r:ReadBoolean(), r:ReadByte(), r:ReadSByte(), r:ReadInt16(), r:ReadUInt32(), r:ReadSingle() }}
            pos = r.position");
        Assert.Equal("15", m_f.Eval("len"));
        Assert.Equal("false true 0 -1 -2 2147483649 1", m_f.Eval("tostring(vals[1]) .. ' ' .. tostring(vals[2]) .. ' ' .. vals[3] .. ' ' .. vals[4] .. ' ' .. vals[5] .. ' ' .. vals[6] .. ' ' .. vals[7]"));
        Assert.Equal("14", m_f.Eval("pos"));
        // One byte is left and ReadInt32 needs four.
        Assert.Contains("Unable to read beyond the end of the stream", m_f.Error("r:ReadInt32()"));
    }

    [Fact]
    public void ReadBytes_and_ReadAllBytes_at_and_past_the_end()
    {
        m_f.Run($"r = BinaryReader.CreateFromLuaString({Bytes(1, 2, 3)}) a = r:ReadBytes(2) b = r:ReadBytes(5) c = r:ReadBytes(nil) d = r:ReadAllBytes()");
        // Asking for 5 bytes with 1 left gives that one; a nil count gives an empty string, as
        // does ReadAllBytes at the end.
        Assert.Equal("2 1 0 0", m_f.Eval("#a .. ' ' .. #b .. ' ' .. #c .. ' ' .. #d"));
        Assert.Equal("3", m_f.Eval("b:byte(1)"));
        // select('#') counts results: a nil reader returns no value at all, not an empty string.
        Assert.Equal("0", m_f.Eval("select('#', BinaryReader.ReadAllBytes(nil))"));
        m_f.Run($"r2 = BinaryReader.CreateFromLuaString({Bytes(9, 8, 7)}) r2:ReadByte() rest = r2:ReadAllBytes()");
        Assert.Equal("2 8 3", m_f.Eval("#rest .. ' ' .. rest:byte(1) .. ' ' .. r2.position"));
        Assert.Contains("non-negative", m_f.Error("r:ReadBytes(-1)"));
    }

    /// <summary>
    /// A Lua number is a double, exact for all whole numbers only up to 2^53, so strings carry the
    /// full 64 bits without loss.
    /// </summary>
    [Fact]
    public void Sixty_four_bit_values_are_their_eight_bytes_both_ways()
    {
        m_f.Run($@"
            one = {Bytes(1, 0, 0, 0, 0, 0, 0, 0)}
            r = BinaryReader.CreateFromLuaString(one .. {Bytes(255, 255, 255, 255, 255, 255, 255, 255)})
            a = r:ReadInt64() b = r:ReadUInt64()
            w = BinaryWriter.Create() w:WriteInt64(one) w:WriteUInt64(b)");
        Assert.Equal("true 8 255", m_f.Eval("tostring(a == one) .. ' ' .. #b .. ' ' .. b:byte(8)"));
        Assert.Contains("8 bytes", m_f.Error("w:WriteInt64('short')"));
        var stream = (MemoryStream)((BinaryWriter)Handle("w")).BaseStream;
        // Exactly 16 bytes also shows that the refused 'short' call wrote nothing.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 255, 255, 255, 255, 255, 255, 255, 255 }, stream.ToArray());
    }

    [Fact]
    public void Writer_truncates_numbers_and_keeps_the_low_order_bytes()
    {
        m_f.Run(@"
            w = BinaryWriter.Create()
            w:WriteByte(256) w:WriteByte(-1) w:WriteSByte(-2.9) w:WriteBoolean('yes') w:WriteBoolean(nil)
            w:WriteInt16(-2) w:WriteUInt16(65537) w:WriteInt32(7.9) w:WriteUInt32(4294967295)
            w:WriteSingle(1) w:WriteDouble(0.5) w:WriteBytes('ab')");
        var stream = (MemoryStream)((BinaryWriter)Handle("w")).BaseStream;
        // Integers keep their low bytes: 256 gives 0, -1 gives 255 and 65537 gives 1, 0. Fractions
        // are cut towards zero, so -2.9 becomes -2 (byte 254) and 7.9 becomes 7. Booleans follow
        // Lua truth: 'yes' is 1, nil is 0. The string goes in with no length before it.
        byte[] expected =
        [
            0, 255, 254, 1, 0,
            254, 255, 1, 0, 7, 0, 0, 0, 255, 255, 255, 255,
            0, 0, 128, 63, 0, 0, 0, 0, 0, 0, 224, 63, (byte)'a', (byte)'b',
        ];
        Assert.Equal(expected, stream.ToArray());
        // no module registers "Stream": the handle has no class, only the collector hook
        Assert.Equal("userdata nil", m_f.Eval("type(w.BaseStream) .. ' ' .. tostring(getmetatable(w.BaseStream).name)"));
        // The count may still include uncollected handles from the check above, hence at most, not
        // equal.
        int before = LuaStatic.objs.Count;
        m_f.Run("for i = 1, 10 do local s = w.BaseStream end");
        m_f.Collect();
        Assert.True(LuaStatic.objs.Count <= before, "stream handles were not freed");
    }

    [Fact]
    public void Writer_over_a_string_is_fixed_size_and_logs_its_bytes()
    {
        m_f.Run($"w = BinaryWriter.CreateFromLuaString({Bytes(1, 171)}) w:WriteInt16(258)");
        // The log holds the starting bytes in hex, where 171 is AB. 258 is 0x0102, so the write
        // replaces both bytes with 2, 1 and the next one finds no room.
        Assert.Contains("01-AB", m_f.Script.Log.Texts(LogLevel.Info));
        Assert.NotNull(m_f.Error("w:WriteByte(1)"));
        Assert.Equal(new byte[] { 2, 1 }, ((MemoryStream)((BinaryWriter)Handle("w")).BaseStream).ToArray());
    }

    [Fact]
    public void Handle_rules_dead_entries_and_wrong_kinds()
    {
        m_f.Run($"r = BinaryReader.CreateFromLuaString('abc') w = BinaryWriter.Create() Object.Destroy(r)");
        // For the same destroyed reader the text depends on the function called. A live object of
        // the wrong kind, or nil, gives a third text.
        Assert.StartsWith("Lua traceback:", m_f.Error("r:ReadBytes(1)"));
        Assert.StartsWith("GetObj: obj not exist", m_f.Error("r:ReadByte()"));
        Assert.StartsWith("nullobj call", m_f.Error("BinaryReader.ReadByte(w)"));
        Assert.StartsWith("nullobj call", m_f.Error("BinaryWriter.WriteByte(nil, 1)"));
        Assert.StartsWith("nullobj call", m_f.Error("BinaryReader.ReadBytes(w, 1)"));
        Assert.StartsWith("nullobj call", m_f.Error("BinaryReader.ReadAllBytes(w)"));
    }

    [Fact]
    public void Byte_arrays_from_text_assets_become_tables_of_numbers()
    {
        IntPtr L = m_f.Script.L;
        LuaStatic.addObject2Lua(L, new TextAsset("blob", [0, 7, 255]), "TextAsset");
        LuaDLL.lua_setglobal(L, "asset");
        LuaStatic.addObject2Lua(L, new TextAsset("empty", []), "TextAsset");
        LuaDLL.lua_setglobal(L, "empty");
        m_f.Run("t = asset.bytes:get_bytes() e = empty.bytes:get_bytes() ba = asset.bytes");
        Assert.Equal("3 0 7 255 0", m_f.Eval("#t .. ' ' .. t[1] .. ' ' .. t[2] .. ' ' .. t[3] .. ' ' .. #e"));
        Assert.Equal("ByteArray", m_f.Eval("getmetatable(ba).name"));
        m_f.Run("Object.Destroy(ba)");
        Assert.StartsWith("Lua traceback:", m_f.Error("ba:get_bytes()"));
    }

    /// <summary>
    /// The address of a handle's user data is its key in the object table. The pop leaves the Lua
    /// stack as it was.
    /// </summary>
    private object Handle(string global)
    {
        IntPtr L = m_f.Script.L;
        LuaDLL.lua_getglobal(L, global);
        long key = (long)LuaDLL.lua_touserdata(L, -1);
        LuaDLL.lua_pop(L, 1);
        Assert.True(LuaStatic.GetObj(key, out object? obj));
        return obj!;
    }
}

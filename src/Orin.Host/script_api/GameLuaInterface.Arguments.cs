using System.Text;

namespace Orin.Host;

/// <summary>The argument readers every function of the library uses.</summary>
public static partial class GameLuaInterface
{
    /// <summary>A string or a number as text; anything else is absent.</summary>
    internal static string? ReadText(IntPtr L, int pos) =>
        LuaDLL.lua_isstring(L, pos) != 0 ? LuaDLL.lua_tostring(L, pos) : null;

    /// <summary>The raw bytes of a string or number; anything else is absent.</summary>
    internal static byte[]? ReadBytes(IntPtr L, int pos) =>
        LuaDLL.lua_isstring(L, pos) != 0 ? LuaDLL.lua_tobytes(L, pos) : null;

    internal static double ReadNumber(IntPtr L, int pos) =>
        LuaDLL.lua_type(L, pos) == LuaDLL.LUA_TNUMBER ? LuaDLL.lua_tonumber(L, pos) : 0d;

    internal static float ReadFloat(IntPtr L, int pos) => (float)ReadNumber(L, pos);

    /// <summary>A number truncated toward zero, saturated to the integer range; a non-number is 0.</summary>
    internal static int ReadInteger(IntPtr L, int pos)
    {
        double d = Math.Truncate(ReadNumber(L, pos));
        if (double.IsNaN(d)) return 0;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    internal static bool ReadBoolean(IntPtr L, int pos) => LuaDLL.lua_toboolean(L, pos) != 0;

    /// <summary>Keeps the value at the position, whatever it is.</summary>
    internal static LUACALLBACKFUNC ReadCallback(IntPtr L, int pos) => LUACALLBACKFUNC.Keep(L, pos);

    /// <summary>A text argument that the function cannot do without.</summary>
    private static string RequireText(IntPtr L, int pos, string function, string what)
    {
        string? text = ReadText(L, pos);
        if (text == null)
        {
            throw new ArgumentException($"{function}: {what} (argument {pos}) must be a string, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, pos))}");
        }
        return text;
    }

    private static void PushText(IntPtr L, string text) => LuaDLL.lua_pushstring(L, text);

    private static string Utf8(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Raises a failure of an engine or file call as a script error naming the function.</summary>
    private static int Fail(IntPtr L, string function, Exception e) => LuaBoundary.Raise(L, function + ": " + e.Message);
}

/*
 * Lets scripts encode and decode Base64, XOR a text with a key, take MD5 digests, escape URL text
 * and make GUIDs. On success a script function pushes one string, or nil for an absent URL text,
 * and returns 1, the number of results. Text becomes UTF-8 bytes before Base64, MD5 and URL
 * escaping, while XOR works on UTF-16 units.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Host;

/// <summary>Text encodings, digests and identifiers.</summary>
public static unsafe partial class GameLuaInterface
{
    // Bytes that a URL query must carry escaped, besides controls, non-ASCII and the space.
    private const string UrlReserved = "@&;:<>=?'/\\!#%+$,{}|^[]`\"";

    [LuaFunction("StringToBase64")]
    private static int StringToBase64Body(IntPtr L)
    {
        string text = RequireText(L, 1, "StringToBase64", "text");
        PushText(L, Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));
        return 1;
    }

    [LuaFunction("Base64ToString")]
    private static int Base64ToStringBody(IntPtr L)
    {
        string text = RequireText(L, 1, "Base64ToString", "text");
        byte[] bytes;
        // Text that is not valid Base64 makes FromBase64String throw, which reaches the script as
        // an error that starts with the function name.
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            return Fail(L, "Base64ToString", e);
        }
        PushText(L, Utf8(bytes));
        return 1;
    }

    [LuaFunction("GetXOR")]
    private static int GetXORBody(IntPtr L)
    {
        // A key that is neither string nor number reads as empty, which Xor accepts only when the
        // data is empty too.
        string key = ReadText(L, 1) ?? "";
        string data = RequireText(L, 2, "GetXOR", "data");
        PushText(L, Xor(key, data));
        return 1;
    }

    /// <summary>The data XOR-ed unit by unit with the key, the key repeating.</summary>
    public static string Xor(string key, string data)
    {
        if (data.Length == 0) return "";
        if (key.Length == 0) throw new ArgumentException("GetXOR: the key (argument 1) must not be empty when the data is not");
        var result = new StringBuilder(data.Length);
        // The key index wraps: with key "ab" and data "cde" the units are c^a, d^b and e^a. A
        // second pass with the same key restores the data.
        for (int i = 0; i < data.Length; i++) result.Append((char)(data[i] ^ key[i % key.Length]));
        return result.ToString();
    }

    [LuaFunction("GetMD5")]
    private static int GetMD5Body(IntPtr L)
    {
        PushText(L, MD5(RequireText(L, 1, "GetMD5", "text")));
        return 1;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string MD5(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [LuaFunction("EscapeURL")]
    private static int EscapeURLBody(IntPtr L)
    {
        string? text = ReadText(L, 1);
        // A value that is neither string nor number gives nil here instead of an error.
        if (text == null)
        {
            LuaDLL.lua_pushnil(L);
            return 1;
        }
        PushText(L, EscapeUrlText(text));
        return 1;
    }

    /// <summary>Escapes a text for a URL query: space as '+', reserved, control and non-ASCII bytes as %xx.</summary>
    public static string EscapeUrlText(string text)
    {
        var result = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                result.Append('+');
            }
            else if (b < 32 || b > 126 || UrlReserved.Contains((char)b))
            {
                // Two hexadecimal digits per byte: "é" becomes %c3%a9, and a literal '+' becomes
                // %2b, which keeps it apart from an escaped space.
                result.Append('%').Append(b.ToString("x2"));
            }
            else
            {
                result.Append((char)b);
            }
        }
        return result.ToString();
    }

    [LuaFunction("NewGUID")]
    private static int NewGUIDBody(IntPtr L)
    {
        PushText(L, Guid.NewGuid().ToString("D"));
        return 1;
    }
}

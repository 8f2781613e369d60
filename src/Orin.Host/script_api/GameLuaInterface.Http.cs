/*
 * Starts the scripts' HTTP transfers and builds signed GET URLs. Each script function reads its
 * arguments from the Lua stack, hands them with the script's callback to the shared
 * VeskHttpRequest and returns no Lua values, so an outcome can reach the script only through that
 * callback. Form fields and file paths both pass through ReadFieldTable, which keeps them as
 * ordered lists of pairs. HttpPost may also turn one field into a compressed part.
 * CreateHttpGetUrl is separate from these and relies on Sig for its last parameter.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>HTTP requests of the scripts, handed to <see cref="VeskHttpRequest"/>; the signed GET URLs.</summary>
public static unsafe partial class GameLuaInterface
{
    private const string FieldError = "SendHttpRequest fields key and value must be string!";

    [LuaFunction("RequestHttpTxt")]
    private static int RequestHttpTxtBody(IntPtr L)
    {
        string url = RequireText(L, 1, "RequestHttpTxt", "url");
        VeskHttpRequest.Instance.RequestHttpTxt(url, Funcs.GetCallback(L, 2));
        return 0;
    }

    [LuaFunction("RequestHttpTexture")]
    private static int RequestHttpTextureBody(IntPtr L)
    {
        string url = RequireText(L, 1, "RequestHttpTexture", "url");
        string path = RequireText(L, 2, "RequestHttpTexture", "file path");
        VeskHttpRequest.Instance.RequestHttpTexture(url, path, Funcs.GetCallback(L, 3));
        return 0;
    }

    [LuaFunction("HttpPostUpload")]
    private static int HttpPostUploadBody(IntPtr L)
    {
        string url = RequireText(L, 1, "HttpPostUpload", "url");
        // Fields and paths share one reader, so a path entry whose key or value is not text is
        // skipped and logged like a bad field, and the upload still goes ahead.
        var fields = ReadFieldTable(L, 2);
        var paths = ReadFieldTable(L, 3);
        VeskHttpRequest.Instance.HttpPostUpload(url, fields, paths, Funcs.GetCallback(L, 4));
        return 0;
    }

    [LuaFunction("HttpPostDownload")]
    private static int HttpPostDownloadBody(IntPtr L)
    {
        string url = RequireText(L, 1, "HttpPostDownload", "url");
        var fields = ReadFieldTable(L, 2);
        string path = RequireText(L, 3, "HttpPostDownload", "file path");
        VeskHttpRequest.Instance.HttpPostDownload(url, fields, path, Funcs.GetCallback(L, 4));
        return 0;
    }

    [LuaFunction("HttpGet")]
    private static int HttpGetBody(IntPtr L)
    {
        string url = RequireText(L, 1, "HttpGet", "url");
        VeskHttpRequest.Instance.HttpGet(url, Funcs.GetCallback(L, 2));
        return 0;
    }

    /// <summary>
    /// The mere presence of a "decompress" field, whatever its value, asks for "data" to be sent
    /// compressed. With decompress=1 and data=abc, the fields become decompress=1 and the parts
    /// hold the compressed bytes of abc; if compression yields null, the fields become data=abc and
    /// there are no parts.
    /// </summary>
    [LuaFunction("HttpPost")]
    private static int HttpPostBody(IntPtr L)
    {
        string url = RequireText(L, 1, "HttpPost", "url");
        List<KeyValuePair<string, string>> fields = ReadFieldTable(L, 2);
        List<KeyValuePair<string, byte[]>>? parts = null;
        if (fields.Exists(f => f.Key == "decompress"))
        {
            int data = fields.FindIndex(f => f.Key == "data");
            if (data < 0) return LuaBoundary.Raise(L, "HttpPost: the field \"data\" is required when \"decompress\" is given");
            byte[]? compressed = BrotliText.Compress(Encoding.UTF8.GetBytes(fields[data].Value));
            if (compressed != null)
            {
                parts = [new("data", compressed)];
                // The text copy goes, so "data" is sent once, while "decompress" stays to mark the
                // part as compressed.
                fields.RemoveAt(data);
            }
            else
            {
                // The data now travels as plain text, so the marker must not announce compression.
                fields.RemoveAll(f => f.Key == "decompress");
            }
        }
        VeskHttpRequest.Instance.HttpPost(url, fields, parts, Funcs.GetCallback(L, 3));
        return 0;
    }

    /// <summary>A table of text keys and text (or number) values, in traversal order; other entries are
    /// skipped with one error line each. Anything but a table is an empty map.</summary>
    internal static List<KeyValuePair<string, string>> ReadFieldTable(IntPtr L, int pos)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (!LuaDLL.lua_istable(L, pos)) return fields;
        // A position counted from the top would shift with the pushes below, so it is made
        // absolute: with three values on the stack, -1 becomes 3.
        int table = pos < 0 ? LuaDLL.lua_gettop(L) + pos + 1 : pos;
        LuaDLL.lua_pushnil(L);
        while (LuaDLL.lua_next(L, table))
        {
            // Converting a copy keeps the traversal key untouched.
            string? key = LuaDLL.lua_type(L, -2) == LuaDLL.LUA_TSTRING ? LuaDLL.lua_tostring(L, -2) : null;
            // The value is copied too, so the stack is now key, value, copy.
            LuaDLL.lua_pushvalue(L, -1);
            string? value = ReadText(L, -1);
            // Removes the copy and the value but leaves the key, which lua_next needs to find the
            // next entry. This has to happen before the skip below.
            LuaDLL.lua_pop(L, 2);
            if (key == null || value == null)
            {
                Log.Error(FieldError);
                continue;
            }
            fields.Add(new(key, value));
        }
        return fields;
    }

    /// <summary>MD5 of every "key=value" in the current culture's order of the keys, then the secret.</summary>
    public static string Sig(IReadOnlyDictionary<string, string> fields, string secret)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var keys = fields.Keys.ToList();
        // The order follows the thread's culture, so the same fields can hash differently under
        // another one.
        keys.Sort(StringComparer.CurrentCulture);
        var text = new StringBuilder();
        // Nothing separates the pairs: b=2 and a=1 with the secret S give the text "a=1b=2S".
        foreach (string key in keys) text.Append(key).Append('=').Append(fields[key]);
        text.Append(secret);
        return MD5(text.ToString());
    }

    /// <summary>The URL of a signed GET: url, method, "?", then every field and "sig" as "k=v&amp;", unescaped.</summary>
    public static string CreateHttpGetUrl(string url, string method, OrderedDictionary<string, string> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        // Sig runs before the assignment, so a fresh dictionary is signed without its own "sig".
        // The entry is written into the caller's dictionary, and as a new key it comes last.
        fields["sig"] = Sig(fields, OrinGlobal.HttpSignSecret);
        var text = new StringBuilder().Append(url).Append(method).Append('?');
        // The closing "&" stays on the URL, and a value holding "&" or "=" must be escaped by the
        // caller.
        foreach (var (key, value) in fields) text.Append(CultureInfo.InvariantCulture, $"{key}={value}&");
        return text.ToString();
    }
}

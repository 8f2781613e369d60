/*
 * Gives scripts file and directory checks, listing, reading, writing and deletion. Most functions
 * take their path through RequirePath, which throws if argument 1 is not text, while the two
 * writers test both of their arguments themselves. The catch blocks take the exceptions that
 * IsFileFailure accepts and hand them to Fail; other exceptions pass on. File content travels as
 * raw bytes, except where a byte-order mark makes GetFileTxt drop the mark or convert the text.
 */
using System.Runtime.InteropServices;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Directories and files. Paths are used as the scripts give them; scripts build them from
/// "GetUserFilesDirectory". A failing file operation is raised as a script error naming the function.</summary>
public static unsafe partial class GameLuaInterface
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    [LuaFunction("GetUserFilesDirectory")]
    private static int GetUserFilesDirectoryBody(IntPtr L)
    {
        PushText(L, OrinGlobal.UserFilesDownloadPath());
        return 1;
    }

    [LuaFunction("IsExistDirectory")]
    private static int IsExistDirectoryBody(IntPtr L)
    {
        // Directory.Exists answers false for an invalid or unreadable path instead of throwing, so
        // there is nothing to catch; a file at that path gives false too.
        LuaDLL.lua_pushboolean(L, Directory.Exists(RequirePath(L, "IsExistDirectory")));
        return 1;
    }

    [LuaFunction("IsExistFile")]
    private static int IsExistFileBody(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, File.Exists(RequirePath(L, "IsExistFile")));
        return 1;
    }

    [LuaFunction("CreateDirectory")]
    private static int CreateDirectoryBody(IntPtr L)
    {
        string path = RequirePath(L, "CreateDirectory");
        try
        {
            // An existing directory also ends in true, and missing parents are created; a file
            // already at that path makes CreateDirectory throw an IOException.
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "CreateDirectory", e);
        }
        LuaDLL.lua_pushboolean(L, true);
        return 1;
    }

    [LuaFunction("DeleteDirectoryOrFile")]
    private static int DeleteDirectoryOrFileBody(IntPtr L)
    {
        string path = RequirePath(L, "DeleteDirectoryOrFile");
        bool existed;
        try
        {
            // File.Exists is false for a directory, so the two cases do not overlap. A directory
            // goes with all its contents, and a path with nothing there gives false, not an error.
            if (File.Exists(path))
            {
                File.Delete(path);
                existed = true;
            }
            else if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
                existed = true;
            }
            else
            {
                existed = false;
            }
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "DeleteDirectoryOrFile", e);
        }
        LuaDLL.lua_pushboolean(L, existed);
        return 1;
    }

    [LuaFunction("GetFileBytes")]
    private static int GetFileBytesBody(IntPtr L)
    {
        string path = RequirePath(L, "GetFileBytes");
        // A missing file returns no value, which a script assignment sees as nil; an empty file
        // gives an empty string instead.
        if (!File.Exists(path)) return 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "GetFileBytes", e);
        }
        LuaDLL.lua_pushbytes(L, bytes);
        return 1;
    }

    [LuaFunction("GetFileTxt")]
    private static int GetFileTxtBody(IntPtr L)
    {
        string path = RequirePath(L, "GetFileTxt");
        if (!File.Exists(path)) return 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "GetFileTxt", e);
        }
        // The bytes as they are, so a file written from a script string reads back the same string;
        // a UTF-16 or UTF-32 byte-order mark still makes it a text to convert, a UTF-8 one is dropped.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            LuaDLL.lua_pushbytes(L, bytes.AsSpan(3).ToArray());
        }
        else if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF)))
        {
            // ReadAllText picks the encoding from the byte-order mark and drops the mark; the
            // encoding passed here applies only where no mark is found. The script gets the
            // converted text, not the file's bytes.
            PushText(L, File.ReadAllText(path, Encoding.UTF8));
        }
        else
        {
            LuaDLL.lua_pushbytes(L, bytes);
        }
        return 1;
    }

    [LuaFunction("GetAllFileAndDirectory")]
    private static int GetAllFileAndDirectoryBody(IntPtr L)
    {
        string path = RequirePath(L, "GetAllFileAndDirectory");
        List<string> names = [];
        try
        {
            // A missing directory leaves the list empty, so the script gets an empty table, not an
            // error.
            if (Directory.Exists(path))
            {
                // Bare names of the direct entries, files first and then directories; nothing in
                // the table marks which is which.
                foreach (string f in Directory.GetFiles(path)) names.Add(Path.GetFileName(f));
                foreach (string d in Directory.GetDirectories(path)) names.Add(Path.GetFileName(d));
            }
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "GetAllFileAndDirectory", e);
        }
        LuaDLL.lua_createtable(L, names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            PushText(L, names[i]);
            // lua_rawseti pops the name into the table just below it; Lua sequences start at 1,
            // hence i + 1.
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    [LuaFunction("WriteStringToFile")]
    private static int WriteStringToFileBody(IntPtr L)
    {
        // lua_isstring also accepts numbers, so a content of 12 is written as the two characters
        // "12". Testing both arguments first means the reads below find a value.
        if (LuaDLL.lua_isstring(L, 1) == 0 || LuaDLL.lua_isstring(L, 2) == 0)
        {
            return LuaBoundary.Raise(L, "WriteStringToFile: param 1 or 2 must be string");
        }
        string path = LuaDLL.lua_tostring(L, 1)!;
        // Script strings are bytes: compressed or binary data is written as it is.
        byte[] bytes = LuaDLL.lua_tobytes(L, 2)!;
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            return Fail(L, "WriteStringToFile", e);
        }
        return 0;
    }

    [LuaFunction("WriteStringAsync")]
    private static int WriteStringAsyncBody(IntPtr L)
    {
        if (LuaDLL.lua_isstring(L, 1) == 0 || LuaDLL.lua_isstring(L, 2) == 0)
        {
            return LuaBoundary.Raise(L, "WriteStringAsync: param 1 or 2 must be string");
        }
        string path = LuaDLL.lua_tostring(L, 1)!;
        byte[] bytes = LuaDLL.lua_tobytes(L, 2)!;
        // The write is handed to the thread manager and no result is pushed, so this call does not
        // tell the script how the write ended.
        OrinThreadManager.GetInstance().WriteAsync(bytes, path);
        return 0;
    }

    private static string RequirePath(IntPtr L, string function) => RequireText(L, 1, function, "path");

    /// <summary>
    /// Missing files, missing directories and over-long paths are covered as subclasses of
    /// IOException; ArgumentException covers an empty path. The Capture function uses the same
    /// test.
    /// </summary>
    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}

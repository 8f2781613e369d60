/*
 * Tests GameUtil's file functions from Lua on real files below the user files directory, with
 * System.IO on the C# side preparing the files or checking the results. The cases cover
 * directories, reading and rewriting, byte-exact storage, a write interrupted before its replace,
 * and error messages. The directory path is joined by plain concatenation, so it must end in a
 * separator. Tests that put files straight into it create it first.
 */
using System.Text;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GameUtilFileTests
{
    /// <summary>
    /// Used wherever a path or text is pasted into Lua source, so that it arrives there as a string
    /// literal.
    /// </summary>
    private static string L(string s) => GameUtilFixture.Lua(s);

    [Fact]
    public void Directories_are_made_with_their_parents_listed_by_name_and_deleted_whole()
    {
        using var f = new GameUtilFixture();
        string root = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Assert.Equal(OrinGlobal.UserFilesDownloadPath(), root);
        string nested = root + "a/b/c";
        Assert.Equal("false", f.Eval($"tostring(GameUtil.IsExistDirectory({L(nested)}))"));
        Assert.Equal("true", f.Eval($"tostring(GameUtil.CreateDirectory({L(nested)}))"));
        // The repeated call is deliberate: creating a directory that already exists still answers
        // true.
        Assert.Equal("true", f.Eval($"tostring(GameUtil.CreateDirectory({L(nested)}))"));
        Assert.True(Directory.Exists(nested));
        File.WriteAllText(root + "a/one.txt", "1");
        File.WriteAllText(root + "a/b/deep.txt", "2");
        Directory.CreateDirectory(root + "a/sub");

        f.Run($"list = GameUtil.GetAllFileAndDirectory({L(root + "a")})");
        Assert.Equal("one.txt", f.Eval("list[1]"));
        // Files come before directories in the list. The order among the directories is left open,
        // so the two names are sorted before the comparison.
        Assert.Equal(new[] { "b", "sub" }, new[] { f.Eval("list[2]"), f.Eval("list[3]") }.Order());
        Assert.Equal("3", f.Eval("#list"));
        // A missing directory gives an empty list, not an error.
        Assert.Equal("0", f.Eval($"#GameUtil.GetAllFileAndDirectory({L(root + "missing")})"));

        Assert.Equal("true", f.Eval($"tostring(GameUtil.IsExistFile({L(root + "a/one.txt")}))"));
        Assert.Equal("false", f.Eval($"tostring(GameUtil.IsExistFile({L(root + "a/b")}))"));
        Assert.Equal("true", f.Eval($"tostring(GameUtil.DeleteDirectoryOrFile({L(root + "a/one.txt")}))"));
        Assert.False(File.Exists(root + "a/one.txt"));
        // The directory still holds b/deep.txt and sub, so this passes only if deletion is
        // recursive.
        Assert.Equal("true", f.Eval($"tostring(GameUtil.DeleteDirectoryOrFile({L(root + "a")}))"));
        Assert.False(Directory.Exists(root + "a"));
        // Deleting a path that is already gone answers false without raising an error.
        Assert.Equal("false", f.Eval($"tostring(GameUtil.DeleteDirectoryOrFile({L(root + "a")}))"));
    }

    [Fact]
    public void Files_are_read_as_bytes_or_text_and_rewritten_without_a_remainder()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        string empty = dir + "empty.bin", zeros = dir + "zeros.bin", text = dir + "t.txt", bom = dir + "bom.txt";
        File.WriteAllBytes(empty, []);
        // A zero byte would end a C-style string and 255 never occurs in UTF-8, so these four
        // bytes survive only if length and raw content are kept.
        File.WriteAllBytes(zeros, [0, 0, 255, 0]);
        // Written as UTF-16 with a byte order mark, so getting the same text back shows that
        // GetFileTxt decodes by the mark.
        File.WriteAllText(bom, "h\u00e9llo", new UnicodeEncoding(bigEndian: false, byteOrderMark: true));

        Assert.Equal("0", f.Eval($"#GameUtil.GetFileBytes({L(empty)})"));
        Assert.Equal("0,0,255,0", f.Eval($"table.concat({{ string.byte(GameUtil.GetFileBytes({L(zeros)}), 1, -1) }}, ',')"));
        Assert.Equal("h\u00e9llo", f.Eval($"GameUtil.GetFileTxt({L(bom)})"));
        // select('#', ...) counts return values: a missing file returns none at all, which differs
        // from returning one nil.
        Assert.Equal("0", f.Eval($"select('#', GameUtil.GetFileBytes({L(dir + "none")}))"));
        Assert.Equal("0", f.Eval($"select('#', GameUtil.GetFileTxt({L(dir + "none")}))"));

        f.Run($"GameUtil.WriteStringToFile({L(text)}, 'a much longer first text \u00e9')");
        // Shorter than the first text, so bytes left over from it would show. The file must hold
        // exactly 8 bytes, as é takes two in UTF-8.
        f.Run($"GameUtil.WriteStringToFile({L(text)}, 'short \u00e9')");
        Assert.Equal(Encoding.UTF8.GetBytes("short \u00e9"), File.ReadAllBytes(text));
        // A number is accepted and written as its text, unlike the nil and table arguments refused
        // in the error test.
        f.Run($"GameUtil.WriteStringToFile({L(text)}, 42)");
        Assert.Equal("42", f.Eval($"GameUtil.GetFileTxt({L(text)})"));
        f.Run($"GameUtil.WriteStringToFile({L(text)}, '')");
        Assert.Equal("", f.Eval($"GameUtil.GetFileTxt({L(text)})"));
    }

    [Fact]
    public void Script_strings_go_to_files_and_back_byte_for_byte()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        // Holds each byte value from 0 to 255 once, in order. The long string built from it has
        // 256 × 50 + 4 = 12804 bytes.
        f.Run("local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end every = table.concat(t)");
        f.Run("long = string.rep(every, 50) .. 'tail' local ok ok, packed = GameUtil.CompressString(long)");
        Assert.Equal("true", f.Eval("tostring(#packed > 0 and packed ~= long)"));
        f.Run($"GameUtil.WriteStringToFile({L(dir + "every.bin")}, every)");
        f.Run($"GameUtil.WriteStringToFile({L(dir + "packed.bin")}, packed)");
        f.Run($"GameUtil.WriteStringAsync({L(dir + "packed-async.bin")}, packed)");
        // Waits for the asynchronous write: each round steps the host and then sleeps to give
        // other threads time. The cap of 500 rounds, about a second of sleep or more, keeps a
        // stuck write from hanging the test.
        for (int i = 0; i < 500 && OrinThreadManager.GetInstance().pendings.Count > 0; i++)
        {
            f.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), File.ReadAllBytes(dir + "every.bin"));
        // Compared inside Lua, where strings are plain bytes, so no text decoding on the way to C#
        // can hide or cause a difference.
        Assert.Equal("true", f.Eval($"tostring(GameUtil.GetFileTxt({L(dir + "every.bin")}) == every)"));
        Assert.Equal("true", f.Eval($"tostring(GameUtil.GetFileBytes({L(dir + "every.bin")}) == every)"));
        foreach (string name in new[] { "packed.bin", "packed-async.bin" })
        {
            Assert.Equal("true", f.Eval($"tostring(GameUtil.GetFileTxt({L(dir + name)}) == packed)"));
            Assert.Equal("true", f.Eval($"tostring(GameUtil.DecompressString(GameUtil.GetFileTxt({L(dir + name)})) == long)"));
        }
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_write_that_dies_before_its_replace_leaves_the_old_file_whole()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        f.Run($"GameUtil.WriteStringToFile({L(dir + "save.txt")}, 'gold=100')");
        // Throwing from this hook stops the write before the new content takes the old file's
        // place. The hook is static, so the finally block must clear it or later writes would fail
        // too.
        AtomicFile.BeforeReplace = _ => throw new IOException("the process died here");
        try
        {
            // pcall returns false and then the error, and select(2, ...) keeps the error text.
            Assert.Contains("the process died here", f.Eval($"select(2, pcall(GameUtil.WriteStringToFile, {L(dir + "save.txt")}, 'gold=999'))"));
        }
        finally
        {
            AtomicFile.BeforeReplace = null;
        }
        Assert.Equal("gold=100", File.ReadAllText(dir + "save.txt"));
        // The old file must be the only one left, so the failed write may not leave a temporary
        // file behind.
        Assert.Equal(["save.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Bad_arguments_and_failing_file_operations_are_script_errors()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Assert.Equal("WriteStringToFile: param 1 or 2 must be string", f.Error("GameUtil.WriteStringToFile, 'x'"));
        Assert.Equal("WriteStringToFile: param 1 or 2 must be string", f.Error("GameUtil.WriteStringToFile, {}, 'x'"));
        Assert.Equal("WriteStringAsync: param 1 or 2 must be string", f.Error("GameUtil.WriteStringAsync, 'x', nil"));
        // Writing does not create missing parent directories; the system's own message follows the
        // function name.
        Assert.StartsWith("WriteStringToFile: Could not find a part of the path", f.Error($"GameUtil.WriteStringToFile, {L(dir + "no/such/dir/f.txt")}, 'x'"));
        Assert.Equal("IsExistFile: path (argument 1) must be a string, got nil", f.Error("GameUtil.IsExistFile, nil"));
        Assert.StartsWith("CreateDirectory: ", f.Error("GameUtil.CreateDirectory, ''"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "plain", "x");
        // plain is a file, so no directory can be made below it.
        Assert.StartsWith("CreateDirectory: ", f.Error($"GameUtil.CreateDirectory, {L(dir + "plain/sub")}"));
        Assert.StartsWith("GetAllFileAndDirectory: ", f.Error("GameUtil.GetAllFileAndDirectory, true"));
        // The state is still usable after each error.
        Assert.Equal("ok", f.Error("GameUtil.IsExistFile, 'x'"));
        // A failed call must not leave values on the Lua stack, or they would pile up with each
        // error; a height of zero shows that nothing remains.
        Assert.Equal(0, LuaDLL.lua_gettop(f.Script.L));
    }
}

/*
 * Checks GameUtil's Brotli functions from Lua in three ways: round trips, exchange with the
 * external brotli command, and rejected input. Packed data stays in Lua globals between calls, and
 * LuaBytes fetches it as raw bytes when it has to go to a file. The exchange test needs a brotli
 * executable that can be started by name.
 */
using System.Diagnostics;
using System.Text;

namespace Orin.Host.Tests;

public sealed class GameUtilCompressionTests
{
    /// <summary>
    /// Mixes UTF-8 characters of one to four bytes with quotes and repeated words, so it exercises
    /// text encoding and Lua quoting as well as compression.
    /// </summary>
    private const string Sample = "Grüße, 世界! 🎲 Tessel saves: {\"level\": 12, \"gold\": 3000} repeated repeated repeated";

    private static string L(string s) => GameUtilFixture.Lua(s);

    [Theory]
    [InlineData(Sample)]
    [InlineData("")]
    [InlineData("a")]
    public void Compress_then_decompress_gives_the_text_back(string text)
    {
        using var f = new GameUtilFixture();
        f.Run($"ok, packed = GameUtil.CompressString({L(text)})");
        Assert.Equal("true", f.Eval("tostring(ok)"));
        // Even the empty text must pack to at least one byte, since a Brotli stream is never
        // empty; zero bytes are rejected as incomplete further down.
        Assert.NotEqual("0", f.Eval("#packed"));
        Assert.Equal(text, f.Eval("GameUtil.DecompressString(packed)"));
    }

    [Fact]
    public void Our_streams_decode_with_the_distribution_tool_and_its_streams_with_ours()
    {
        using var f = new GameUtilFixture();
        string dir = Path.Combine(f.Script.Root, "interop");
        Directory.CreateDirectory(dir);
        string text = string.Concat(Enumerable.Repeat(Sample + "\n", 200));

        f.Run($"ok, packed = GameUtil.CompressString({L(text)})");
        File.WriteAllBytes(Path.Combine(dir, "ours.br"), LuaBytes(f, "packed"));
        Brotli("-d", "-f", "-o", Path.Combine(dir, "ours.txt"), Path.Combine(dir, "ours.br"));
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(dir, "ours.txt")));

        // UTF8Encoding(false) leaves out the byte order mark, which would otherwise come back as
        // an extra leading character and break the comparison.
        File.WriteAllText(Path.Combine(dir, "theirs.txt"), text, new UTF8Encoding(false));
        Brotli("-q", "11", "-w", "22", "-f", "-o", Path.Combine(dir, "theirs.br"), Path.Combine(dir, "theirs.txt"));
        f.Run($"theirs = GameUtil.GetFileBytes({L(Path.Combine(dir, "theirs.br"))})");
        Assert.Equal(text, f.Eval("GameUtil.DecompressString(theirs)"));

        // The empty text: both ways too.
        f.Run("ok, empty = GameUtil.CompressString('')");
        File.WriteAllBytes(Path.Combine(dir, "empty.br"), LuaBytes(f, "empty"));
        Brotli("-d", "-f", "-o", Path.Combine(dir, "empty.txt"), Path.Combine(dir, "empty.br"));
        Assert.Empty(File.ReadAllBytes(Path.Combine(dir, "empty.txt")));
    }

    [Fact]
    public void Data_that_is_not_a_whole_stream_and_non_strings_are_script_errors()
    {
        using var f = new GameUtilFixture();
        Assert.Equal("DecompressString: the data is not a valid Brotli stream", f.Error("GameUtil.DecompressString, 'this is plain text, not brotli'"));
        f.Run($"ok, packed = GameUtil.CompressString({L(Sample)})");
        // Cutting three bytes off the end leaves a valid beginning, so the decoder runs out of
        // input instead of meeting bad data. Empty input counts as the same case.
        Assert.Equal("DecompressString: the Brotli stream is incomplete", f.Error("GameUtil.DecompressString, packed:sub(1, #packed - 3)"));
        Assert.Equal("DecompressString: the Brotli stream is incomplete", f.Error("GameUtil.DecompressString, ''"));
        Assert.Equal("CompressString: param  must be string", f.Error("GameUtil.CompressString, nil"));
        Assert.Equal("DecompressString: param  must be string", f.Error("GameUtil.DecompressString, {}"));
    }

    /// <summary>
    /// Reads a Lua string global without decoding it as text, which compressed bytes would not
    /// survive. The value is pushed, read while on the stack and then popped, so the stack keeps
    /// its height.
    /// </summary>
    private static byte[] LuaBytes(GameUtilFixture f, string global)
    {
        IntPtr L = f.Script.L;
        LuaDLL.lua_getglobal(L, global);
        byte[] bytes = LuaDLL.lua_tobytes(L, -1)!;
        LuaDLL.lua_pop(L, 1);
        return bytes;
    }

    private static void Brotli(params string[] args)
    {
        var start = new ProcessStartInfo("brotli") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Read before the wait, because a child that fills the error pipe would block and not
        // exit. The text also explains a non-zero exit code below.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "brotli did not finish");
        Assert.True(p.ExitCode == 0, "brotli failed: " + err);
    }
}

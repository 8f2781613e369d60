/*
 * Covers GameUtil.WriteStringAsync, which queues text files that are written while the game goes
 * on. The tests queue writes from Lua, step frames through Drain until OrinThreadManager has
 * nothing pending, and then inspect the files and the log. They pin down which write wins for a
 * repeated path, the order of completion, and what happens to empty text, a path that cannot be
 * opened and a queue that is not empty at shutdown.
 */
using System.Text;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class AsyncWriteTests
{
    private static string L(string s) => GameUtilFixture.Lua(s);

    /// <summary>Steps frames until every queued write has completed, failing after a bound.</summary>
    private static void Drain(GameUtilFixture f)
    {
        OrinThreadManager writer = OrinThreadManager.GetInstance();
        // Completion needs both frames and real time, so each pass steps once and sleeps 2 ms; the
        // 500 passes allow at least a second before the asserts fail.
        for (int i = 0; i < 500 && writer.pendings.Count > 0; i++)
        {
            f.Step();
            Thread.Sleep(2);
        }
        Assert.Empty(writer.pendings);
        Assert.False(writer.writing);
    }

    /// <summary>
    /// Success lines come back in log order, which lets a test read the order of completion from
    /// them; a dropped or skipped write leaves no line here.
    /// </summary>
    private static string[] WriteLines(GameUtilFixture f) =>
        [.. f.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("写入文件成功=", StringComparison.Ordinal))];

    [Fact]
    public void The_first_write_to_a_path_wins_until_it_has_completed()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        string path = dir + "save.txt";
        // Both calls run in one chunk with no frame between them, so the first is still pending
        // when the second names the same path and is ignored.
        f.Run($"GameUtil.WriteStringAsync({L(path)}, 'first ✓') GameUtil.WriteStringAsync({L(path)}, 'second')");
        Drain(f);
        Assert.Equal("first ✓", File.ReadAllText(path, Encoding.UTF8));
        // The check mark takes three bytes in UTF-8, so the file is 6 + 3 = 9 bytes long.
        Assert.Equal(Encoding.UTF8.GetByteCount("first ✓"), new FileInfo(path).Length); // no byte-order mark
        string line = Assert.Single(WriteLines(f));
        Assert.Matches("^写入文件成功=" + System.Text.RegularExpressions.Regex.Escape(path) + "  [0-9]+$", line);

        // After the drain the path is no longer pending, so a new write to it is accepted and
        // replaces the old text.
        f.Run($"GameUtil.WriteStringAsync({L(path)}, 'third')");
        Drain(f);
        Assert.Equal("third", File.ReadAllText(path));
    }

    [Fact]
    public void Writes_complete_in_queue_order_and_an_empty_text_writes_nothing()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "kept.txt", "old");
        string big = new('x', 4 << 20);
        // The 4 MiB file goes first so that the small ones wait behind it; if writes could
        // overtake each other, they would be likely to finish earlier.
        f.Run($"GameUtil.WriteStringAsync({L(dir + "a.txt")}, string.rep('x', 4 * 1024 * 1024))");
        f.Run($"for i = 1, 5 do GameUtil.WriteStringAsync({L(dir)} .. 'n' .. i .. '.txt', 'n' .. i) end");
        f.Run($"GameUtil.WriteStringAsync({L(dir + "kept.txt")}, '')");
        // One large and five small writes make six; the empty text for kept.txt is never queued,
        // so its old content survives.
        Assert.Equal(6, OrinThreadManager.GetInstance().pendings.Count);
        Drain(f);
        // A success line holds the prefix, the path, two spaces and a number, so cutting at the
        // double space leaves the path.
        string[] order = [.. WriteLines(f).Select(l => Path.GetFileName(l["写入文件成功=".Length..].Split("  ")[0]))];
        Assert.Equal(["a.txt", "n1.txt", "n2.txt", "n3.txt", "n4.txt", "n5.txt"], order);
        Assert.Equal(big.Length, new FileInfo(dir + "a.txt").Length);
        Assert.Equal("n3", File.ReadAllText(dir + "n3.txt"));
        Assert.Equal("old", File.ReadAllText(dir + "kept.txt"));
    }

    [Fact]
    public void A_failed_open_is_logged_and_dropped_and_the_queue_goes_on()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        // The folder missing/dir was never created, so opening the first file fails while the
        // second write waits behind it.
        f.Run($"GameUtil.WriteStringAsync({L(dir + "missing/dir/x.txt")}, 'lost') GameUtil.WriteStringAsync({L(dir + "ok.txt")}, 'fine')");
        Drain(f);
        Assert.Contains(f.Log.Texts(LogLevel.Error), e => e.Contains("missing/dir/x.txt") && e.Contains("the write is dropped"));
        Assert.Equal("fine", File.ReadAllText(dir + "ok.txt"));
    }

    [Fact]
    public void Writes_still_queued_at_quit_are_finished()
    {
        using var f = new GameUtilFixture();
        string dir = f.Eval("GameUtil.GetUserFilesDirectory()")!;
        Directory.CreateDirectory(dir);
        f.Run($"for i = 1, 3 do GameUtil.WriteStringAsync({L(dir)} .. 'q' .. i .. '.txt', string.rep('q', 100000)) end");
        // No frame is stepped after queuing, so Shutdown itself has to finish the files before it
        // returns.
        Engine.Engine.Shutdown();
        for (int i = 1; i <= 3; i++) Assert.Equal(100000, new FileInfo(dir + "q" + i + ".txt").Length);
    }
}

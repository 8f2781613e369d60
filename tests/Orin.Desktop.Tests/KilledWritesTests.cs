/*
 * Kills a headless player several times while its script rewrites large files each frame, and
 * checks after each kill that no file is cut short or mixed. All runs share one game folder and
 * one user folder, so files and leftovers pile up from run to run. A last run with a script that
 * writes nothing must then remove the temporary files and leave the rest alone. Game prepares the
 * folder, Player starts the process and AssertWhole judges a file.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>The player killed while its scripts write files keeps every file whole (the old or the new
/// content), and its next start removes the unfinished temporary files.</summary>
public sealed partial class KilledWritesTests : IDisposable
{
    /// <summary>
    /// Must equal the length that the Lua script passes to string.rep, since AssertWhole compares
    /// file lengths with it.
    /// </summary>
    private const int Size = 2 * 1024 * 1024;

    // Every frame a new version of each file: one letter repeated.
    private const string Writer = """
        local n = 0
        return function()
            n = n + 1
            local dir = GameUtil.GetUserFilesDirectory()
            GameUtil.CreateDirectory(dir)
            local body = string.rep(string.char(65 + n % 26), 2 * 1024 * 1024)
            GameUtil.WriteStringToFile(dir .. 'save.bin', body)
            GameUtil.WriteStringAsync(dir .. 'async' .. (n % 3) .. '.bin', body)
            return false
        end
        """;

    private readonly string m_folder = Directory.CreateTempSubdirectory("orin-killed-writes-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Matches a dot, 32 lowercase hex digits and .tmp at the end of a path. Guid's "N" format has
    /// that shape, so the planted names match while notes.tmp does not.
    /// </summary>
    [GeneratedRegex(@"\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex Leftover();

    /// <summary>
    /// Called once per run on the same folder: the copy overwrites what is there, and preload.lua
    /// is replaced last so that the given script is the one that runs.
    /// </summary>
    private string Game(string preload)
    {
        string game = Path.Combine(m_folder, "game");
        string sample = PlayerTests.SampleGame();
        foreach (string file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(game, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        File.WriteAllText(Path.Combine(game, "Lua", "preload.lua"), preload);
        return game;
    }

    private Process Player(string game, string log, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--headless", "--mode", "local",
            "--log", log, "--user-data", Path.Combine(m_folder, "user") }.Concat(more))
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Each version is one letter repeated, so a whole file has the full length and equal bytes
    /// throughout. A cut write fails the first check, and a new version laid partly over an old one
    /// fails the second.
    /// </summary>
    private static void AssertWhole(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        Assert.True(bytes.Length == Size, $"{file} holds {bytes.Length} bytes");
        Assert.True(bytes.All(b => b == bytes[0]), file + " mixes two versions");
    }

    [Fact]
    public void Files_written_when_the_player_is_killed_are_whole_and_leftovers_go_at_the_next_start()
    {
        string log = Path.Combine(m_folder, "log.txt");
        string user = Path.Combine(m_folder, "user");
        string userdoc = Path.Combine(user, "userdoc");
        var random = new Random();
        for (int run = 0; run < 3; run++)
        {
            using Process player = Player(Game(Writer), log);
            try
            {
                var deadline = Stopwatch.StartNew();
                // The loop ends on the file, on the time limit or on an early exit of the player;
                // the two checks after it tell these apart, and an early exit also reports
                // standard error.
                while (!File.Exists(Path.Combine(userdoc, "async2.bin")) && deadline.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited)
                {
                    Thread.Sleep(10);
                }
                if (player.HasExited)
                {
                    Assert.Fail("the player ended early: " + player.StandardError.ReadToEnd());
                }
                Assert.True(File.Exists(Path.Combine(userdoc, "async2.bin")), "the script wrote nothing");
                // A wait of 1 to 59 ms, as the upper bound is exclusive, moves the kill to a
                // different point of the writing in each run.
                Thread.Sleep(random.Next(1, 60));
            }
            finally
            {
                // Runs even when a check above failed, so no player lives on; waiting for its end
                // keeps it from writing while the files are read.
                player.Kill(entireProcessTree: true);
                player.WaitForExit(10_000);
            }
            AssertWhole(Path.Combine(userdoc, "save.bin"));
            foreach (string file in Directory.GetFiles(userdoc, "async*.bin"))
            {
                AssertWhole(file);
            }
        }

        // Whatever the kills left, and one planted for certain; a file of another program stays.
        File.WriteAllText(Path.Combine(userdoc, "save.bin." + Guid.NewGuid().ToString("N") + ".tmp"), "half");
        // Planted at the top of the user folder, so the cleanup has to reach beyond userdoc.
        File.WriteAllText(Path.Combine(user, "prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"), "{");
        File.WriteAllText(Path.Combine(userdoc, "notes.tmp"), "not ours");
        // Taken before the last run, whose script returns at once without writing, so any
        // difference afterwards comes from the cleanup.
        byte[] saved = File.ReadAllBytes(Path.Combine(userdoc, "save.bin"));
        using (Process again = Player(Game("return function() return true end\n"), log, "--frames", "2"))
        {
            Assert.True(again.WaitForExit(60_000), "the second run did not end");
            Assert.True(again.ExitCode == 0, "the second run failed: " + again.StandardError.ReadToEnd());
        }
        Assert.DoesNotContain(Directory.EnumerateFiles(user, "*", SearchOption.AllDirectories), f => Leftover().IsMatch(f));
        Assert.True(File.Exists(Path.Combine(userdoc, "notes.tmp")));
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(userdoc, "save.bin")));
    }
}

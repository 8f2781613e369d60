/*
 * Runs a game that rewrites twenty preference keys and its save files every frame, kills the
 * player at varied moments and checks what is left on disk. The constructor builds that game,
 * StartPlayer launches it, and the test then reads the store inside its own process through
 * StoredPrefs and the engine. The rounds share one user data folder, so each start has to cope
 * with what the previous kill left. StoredPrefs and the engine hold static state, so both are
 * reset before and after each reading.
 */
using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A player killed in the middle of saving preferences and files leaves a store that the next
/// start reads whole (every key holds either an old or a new value), files that hold one whole version,
/// and temporary files that the next start removes.</summary>
public sealed partial class PrefsCrashTests : IDisposable
{
    private readonly string m_game = Path.Combine(Path.GetTempPath(), "orin-crash-" + Guid.NewGuid().ToString("N"));

    public PrefsCrashTests()
    {
        string sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");
        TestFolders.CopyTree(Path.Combine(sample, "app"), Path.Combine(m_game, "app"));
        TestFolders.CopyTree(Path.Combine(sample, "Lua", "Types"), Path.Combine(m_game, "Lua", "Types"));
        File.WriteAllText(Path.Combine(m_game, "game.json"), "{}");
        // The values are built so that a torn write shows. In frame 7 key k3 becomes v7:, 3000
        // times x, then :7, and the files are 1 MiB of H (65 + 7), written to save.bin and
        // async1.bin (7 % 3 = 1).
        File.WriteAllText(Path.Combine(m_game, "Lua", "preload.lua"), @"
            function FormatFunctionInfo() return '' end
            function OnHostLog() end
            frame = 0
            -- Every frame rewrites every key; each value is well formed on its own.
            function TickGame()
                frame = frame + 1
                for k = 1, 20 do
                    GameUtil.SetPrefsString('k' .. k, 'v' .. frame .. ':' .. string.rep('x', 3000) .. ':' .. frame)
                end
                -- And a version of each file: one letter repeated.
                local dir = GameUtil.GetUserFilesDirectory()
                GameUtil.CreateDirectory(dir)
                local body = string.rep(string.char(65 + frame % 26), 1024 * 1024)
                GameUtil.WriteStringToFile(dir .. 'save.bin', body)
                GameUtil.WriteStringAsync(dir .. 'async' .. (frame % 3) .. '.bin', body)
            end
            return function() return true end");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_game, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Matches a dot, 32 lowercase hex digits and .tmp at the end of a name, the form Guid gives
    /// with "N". So save.bin.&lt;guid&gt;.tmp matches and notes.tmp does not.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\.[0-9a-f]{32}\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex Leftover();

    /// <summary>
    /// A cut-off file fails on its length. A file of full length that joins two frames fails on its
    /// bytes, since neighbouring frames use different letters.
    /// </summary>
    private static void AssertWhole(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        Assert.True(bytes.Length == 1024 * 1024, $"{file} holds {bytes.Length} bytes");
        Assert.True(bytes.All(b => b == bytes[0]), file + " mixes two versions");
    }

    private Process StartPlayer(string userData, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), m_game, "--headless", "--mode", "local",
                     "--scene", "MainGame", "--dt", "0.01", "--user-data", userData, "--log", Path.Combine(m_game, "player.log") }.Concat(more))
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    [Fact]
    public void Killing_the_player_mid_save_never_breaks_the_store_nor_a_file()
    {
        string userData = Path.Combine(m_game, "user");
        string store = Path.Combine(userData, StoredPrefs.FileName);
        // Milliseconds between seeing the store file and the kill, varied to hit different points
        // of the work. The store stays from round to round, so after the first round the wait ends
        // at once and the delay counts from about the process start.
        int[] delaysMs = [150, 400, 90, 700, 260];
        foreach (int delay in delaysMs)
        {
            using Process p = StartPlayer(userData);
            var clock = Stopwatch.StartNew();
            while (!File.Exists(store) && clock.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited) Thread.Sleep(10);
            Assert.True(File.Exists(store), "the player never saved: " + File.ReadAllText(Path.Combine(m_game, "player.log")));
            Thread.Sleep(delay);
            p.Kill(entireProcessTree: true);
            // Kill only requests the end; the files may be read once the process is really gone.
            p.WaitForExit();

            using var log = new LogCapture();
            // Drops what an earlier round loaded, so that the values come from the file this kill
            // left.
            StoredPrefs.Unload();
            Engine.Engine.Reset();
            Engine.Engine.Start(new EngineOptions { DataPath = Path.Combine(m_game, "app", "Data"), UserDataPath = userData });
            // Added after the engine has started, so the capture holds what reading the
            // preferences logs and not the startup lines.
            Log.AddSink(log);
            for (int k = 1; k <= 20; k++)
            {
                string value = StoredPrefs.GetString("k" + k);
                // \1 requires the frame number at the end to equal the one at the start: v12:…:12
                // passes, v12:…:13 fails. Keys are checked one by one, so k1 and k2 may come from
                // different frames.
                Assert.Matches(@"^v(\d+):x{3000}:\1$", value);
            }
            Assert.Empty(log.Lines);
            StoredPrefs.Unload();
            Engine.Engine.Reset();
            string userdoc = Path.Combine(userData, "userdoc");
            foreach (string file in Directory.GetFiles(userdoc, "*.bin"))
                AssertWhole(file);
        }

        // What the kills left, one planted for certain, and a file of another program that stays.
        string docs = Path.Combine(userData, "userdoc");
        File.WriteAllText(Path.Combine(docs, "save.bin." + Guid.NewGuid().ToString("N") + ".tmp"), "half");
        File.WriteAllText(Path.Combine(docs, "notes.tmp"), "not ours");
        // The frame limit lets this run end by itself, so its exit code can be checked along with
        // the cleaning.
        using (Process last = StartPlayer(userData, "--frames", "3"))
        {
            Assert.True(last.WaitForExit(60_000), "the last run did not end");
            Assert.True(last.ExitCode == 0, "the last run failed: " + last.StandardError.ReadToEnd());
        }
        // Searches the whole user data tree, so leftovers beside the store count as well as those
        // in userdoc.
        Assert.DoesNotContain(Directory.EnumerateFiles(userData, "*", SearchOption.AllDirectories), f => Leftover().IsMatch(f));
        Assert.True(File.Exists(Path.Combine(docs, "notes.tmp")));
        foreach (string file in Directory.GetFiles(docs, "*.bin"))
            AssertWhole(file);
    }
}

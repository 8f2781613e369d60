using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A player killed in the middle of saving preferences leaves a store that the next start reads
/// whole: every key holds either an old or a new value.</summary>
public sealed class PrefsCrashTests : IDisposable
{
    private readonly string m_game = Path.Combine(Path.GetTempPath(), "orin-crash-" + Guid.NewGuid().ToString("N"));

    public PrefsCrashTests()
    {
        string sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");
        TestFolders.CopyTree(Path.Combine(sample, "app"), Path.Combine(m_game, "app"));
        TestFolders.CopyTree(Path.Combine(sample, "Lua", "Types"), Path.Combine(m_game, "Lua", "Types"));
        File.WriteAllText(Path.Combine(m_game, "game.json"), "{}");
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

    [Fact]
    public void Killing_the_player_mid_save_never_breaks_the_store()
    {
        string userData = Path.Combine(m_game, "user");
        string store = Path.Combine(userData, StoredPrefs.FileName);
        int[] delaysMs = [150, 400, 90, 700, 260];
        foreach (int delay in delaysMs)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), m_game, "--headless", "--mode", "local",
                         "--scene", "MainGame", "--dt", "0.01", "--user-data", userData, "--log", Path.Combine(m_game, "player.log") })
                start.ArgumentList.Add(a);
            using Process p = Process.Start(start)!;
            var clock = Stopwatch.StartNew();
            while (!File.Exists(store) && clock.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited) Thread.Sleep(10);
            Assert.True(File.Exists(store), "the player never saved: " + File.ReadAllText(Path.Combine(m_game, "player.log")));
            Thread.Sleep(delay);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            using var log = new LogCapture();
            StoredPrefs.Unload();
            Engine.Engine.Reset();
            Engine.Engine.Start(new EngineOptions { DataPath = Path.Combine(m_game, "app", "Data"), UserDataPath = userData });
            Log.AddSink(log);
            for (int k = 1; k <= 20; k++)
            {
                string value = StoredPrefs.GetString("k" + k);
                Assert.Matches(@"^v(\d+):x{3000}:\1$", value);
            }
            Assert.Empty(log.Lines);
            StoredPrefs.Unload();
            Engine.Engine.Reset();
        }
    }
}

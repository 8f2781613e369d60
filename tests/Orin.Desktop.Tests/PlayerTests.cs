using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The player program with the sample game in its window, driven from outside.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orin-player-test-").FullName;

    internal static string SampleGame()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orin.slnx")))
                return Path.Combine(d.FullName, "samples", "tessel");
        }
        throw new DirectoryNotFoundException("the repository root (Orin.slnx) was not found above the test folder");
    }

    private Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="text"/> or the
    /// player has ended, within a wall-clock bound: a loaded machine boots and draws late.</summary>
    internal static int WaitForLog(Process player, string log, string text, int count = 1)
    {
        int Found() => File.Exists(log) ? File.ReadAllText(log).Split(text).Length - 1 : 0;
        var clock = Stopwatch.StartNew();
        while (!player.HasExited && Found() < count && clock.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(50);
        return Found();
    }

    [WindowFact]
    public void A_click_and_a_ctrl_drag_reach_the_sample_game_scripts()
    {
        string log = Path.Combine(folder, "log.txt");
        using Process player = Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), SampleGame(),
            "--mode", "local", "--frames", "600", "--log", log, "--user-data", Path.Combine(folder, "user"));
        try
        {
            // input before the scripts have bound their handlers reaches nobody
            Assert.Equal(1, WaitForLog(player, log, "LUA: title panel bound"));
            using Process tool = Start("sh", "-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && " +
                "xdotool mousemove --window \"$w\" 300 300 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1 && sleep 0.3 && " +
                "xdotool mousedown 1 && sleep 0.2 && xdotool keydown Control_L && sleep 0.2 && " +
                "xdotool mousemove --window \"$w\" 350 320 && sleep 0.2 && xdotool keyup Control_L && sleep 0.2 && xdotool mouseup 1");
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
            Thread.Sleep(500);
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = File.ReadAllText(log);
        // The sample's "OnClickScreen" prints the button; each press (the drag's too) is one click.
        Assert.Equal(2, text.Split('\n').Count(l => l == "Info\tLUA: click\t0"));
        Assert.Contains("LUA: pinch begins at", text, StringComparison.Ordinal);
        Assert.Contains("LUA: pinch scale", text, StringComparison.Ordinal);
    }

    [WindowFact]
    public void F12_tapped_quicker_than_a_frame_saves_a_screenshot_each_time()
    {
        string log = Path.Combine(folder, "log.txt");
        using Process player = Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), SampleGame(),
            "--mode", "local", "--frames", "100000", "--log", log, "--user-data", Path.Combine(folder, "user"));
        try
        {
            Assert.Equal(1, WaitForLog(player, log, "LUA: title panel bound"));
            // press and release sent back to back reach the window between two of its polls; each tap
            // waits for the last one's picture, so no two taps fall in one frame
            for (int shot = 1; shot <= 3; shot++)
            {
                using Process tool = Start("sh", "-c", "xdotool key --window \"$(xdotool search --sync --name '^Tessel$' | head -n1)\" --delay 0 F12");
                Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
                Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
                Assert.True(WaitForLog(player, log, "screenshot saved: ", shot) == shot, $"tap {shot} saved no screenshot:\n" + File.ReadAllText(log));
            }
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

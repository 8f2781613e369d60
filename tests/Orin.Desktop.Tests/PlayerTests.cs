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

    [WindowFact]
    public void A_click_and_a_ctrl_drag_reach_the_sample_game_scripts()
    {
        string log = Path.Combine(folder, "log.txt");
        using Process player = Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), SampleGame(),
            "--mode", "local", "--frames", "600", "--log", log, "--user-data", Path.Combine(folder, "user"));
        try
        {
            using Process tool = Start("sh", "-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && sleep 1 && " +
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
            "--mode", "local", "--frames", "600", "--log", log, "--user-data", Path.Combine(folder, "user"));
        string Text() => File.Exists(log) ? File.ReadAllText(log) : "";
        int Saved() => Text().Split("screenshot saved: ").Length - 1;
        try
        {
            // press and release sent back to back: both reach the window between two of its polls
            using Process tool = Start("sh", "-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && sleep 1 && " +
                "for i in 1 2 3; do xdotool key --window \"$w\" --delay 0 F12 && sleep 0.3; done");
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
            var clock = Stopwatch.StartNew();
            while (!player.HasExited && Saved() < 3 && clock.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(100);
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        Assert.True(Saved() == 3, "expected three screenshots:\n" + Text());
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

/*
 * Runs the player as a child process on the sample game and judges it by what it leaves behind:
 * exit code, pictures, log and terminal output. Both tests go through Player, which puts the
 * shared options before their own, and Start, which captures both output streams. xUnit builds a
 * new instance for each test, so each has its own temporary folder, and Dispose removes it
 * afterwards.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The player's own window behaviour that authors met as faults: the screenshot keys and
/// frames, and a quiet terminal.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerWindowFaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orin-player-fault-").FullName;

    private Process Start(string file, params string[] args)
    {
        // The working directory is the test's folder, so a picture saved under a relative name
        // would land where the F12 test looks for screenshot*.png.
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
    }

    private Process Player(params string[] args) =>
        Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "orin.dll"), PlayerTests.SampleGame(), "--mode", "local",
            "--log", Path.Combine(folder, "log.txt"), "--user-data", Path.Combine(folder, "user"), .. args]);

    [WindowFact]
    public void The_screenshot_by_default_shows_the_first_scene_drawn_not_a_black_frame()
    {
        string shot = Path.Combine(folder, "shot.png");
        using Process player = Player("--screenshot", shot);
        Assert.True(player.WaitForExit(60_000), "the player did not quit after its screenshot");
        Assert.True(player.ExitCode == 0, player.StandardError.ReadToEnd());
        Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(shot)) ?? throw new InvalidDataException("no PNG");
        // GetPixels32 gives one entry per pixel, so the count over the length is a share: of 1280
        // × 720 = 921,600 pixels, fewer than 46,080 may be pure black.
        Color32[] pixels = picture.GetPixels32();
        // The sample's camera clears to a dark blue: a black pixel is one nothing was drawn on.
        double black = pixels.Count(p => p.r == 0 && p.g == 0 && p.b == 0) / (double)pixels.Length;
        Assert.True(black < 0.05, $"{black:P0} of the screenshot is black");
    }

    [WindowFact]
    public void F12_saves_only_the_players_screenshot_and_the_terminal_stays_quiet()
    {
        using Process player = Player("--frames", "400");
        // Both streams are drained while the player runs. A redirected pipe that nobody reads can
        // fill up and block the writer, and then the player would not reach its last frame.
        Task<string> stdout = player.StandardOutput.ReadToEndAsync();
        Task<string> stderr = player.StandardError.ReadToEndAsync();
        try
        {
            using Process tool = Start("sh", "-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && sleep 1 && xdotool windowfocus --sync \"$w\"; " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.2 && xdotool keyup --window \"$w\" F12");
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            // The player ends by itself after its 400 frames. The log, the folders and the two
            // stream results are looked at only after that, when nothing more is written to them.
            Assert.True(player.WaitForExit(60_000), "the player did not quit");
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
        }
        string log = File.ReadAllText(Path.Combine(folder, "log.txt"));
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "user", "screenshots"), "*.png"));
        Assert.Empty(Directory.GetFiles(folder, "screenshot*.png"));
        // The window and sound libraries' messages go to the log, none to the terminal.
        Assert.Equal("", stdout.Result);
        Assert.Equal("", stderr.Result);
        Assert.Contains("screenshot saved: ", log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

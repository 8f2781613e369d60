/*
 * Runs the player twice on a copy of the sample with --serve, once for a picture at frame 6 and
 * once at frame 240, and tells the update panel from the game by the colour at the window's
 * centre. Play starts each run and returns its exit code, log and error output. The second run is
 * judged against the bar colour from the first, so their order matters. A separate theory checks
 * how PlayerOptions parses the server options, without starting a player.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The player serving a copy of the sample itself (--serve, what ./run does): the update screen
/// shows first, then the game, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class UpdateScreenTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orin-update-screen-").FullName;

    private (int Code, string Log, string Err) Play(string game, string shot, int frame)
    {
        // Named after the frame, so the two runs write log-6.txt and log-240.txt, while the user
        // data and cache folders are shared by both.
        string log = Path.Combine(folder, "log-" + frame + ".txt");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--serve", "--log", log,
                     "--user-data", Path.Combine(folder, "user"), "--cache-dir", Path.Combine(folder, "cache"), "--screenshot", shot, "--screenshot-frame", frame.ToString() })
            start.ArgumentList.Add(a);
        using Process player = Process.Start(start)!;
        // Result blocks until the player closes its error stream, so err holds all of it.
        string err = player.StandardError.ReadToEndAsync().Result;
        if (!player.WaitForExit(60_000)) player.Kill(entireProcessTree: true);
        // A run that wrote no log gives an empty text instead of throwing, so the caller's message
        // can still show the error output.
        return (player.ExitCode, File.Exists(log) ? File.ReadAllText(log) : "", err);
    }

    [WindowFact]
    public void The_sample_shows_the_update_screen_and_then_the_game()
    {
        // The player gets a copy without the sample's build and StreamingAssets folders, so
        // nothing already lying in them can take part in the run.
        string game = Path.Combine(folder, "tessel");
        CopyTree(PlayerTests.SampleGame(), game);

        string early = Path.Combine(folder, "update.png");
        var (code, log, err) = Play(game, early, 6);
        Assert.True(code == 0, err + log);
        Assert.Contains("初始化资源管理器", log, StringComparison.Ordinal);
        Texture2D updating = Texture2D.FromImage(File.ReadAllBytes(early))!;
        // The middle of the window is the progress bar of the update panel.
        Color bar = updating.GetPixel(updating.width / 2, updating.height / 2);
        // A point near the bottom left corner stands for the area round the panel.
        Color backdrop = updating.GetPixel(20, 20);
        // Without this check a first picture that missed the bar would make the last comparison
        // meaningless.
        Assert.False(Near(bar, backdrop), "no progress bar at the centre: " + bar);

        string late = Path.Combine(folder, "game.png");
        (code, log, err) = Play(game, late, 240);
        Assert.True(code == 0, err + log);
        Assert.Contains("全部更新资源下载完成", log, StringComparison.Ordinal);
        Assert.Contains("LUA: StartGame", log, StringComparison.Ordinal);
        Texture2D playing = Texture2D.FromImage(File.ReadAllBytes(late))!;
        Color centre = playing.GetPixel(playing.width / 2, playing.height / 2);
        // The same point as in the first run: if it still has the bar's colour, the panel has not
        // gone.
        Assert.False(Near(centre, bar), "the update panel is still shown");
    }

    [Theory]
    [InlineData(new[] { "--server", "ftp://x/" }, "--server needs an http or https URL")]
    [InlineData(new[] { "--server", "version1.0/" }, "--server needs an http or https URL")]
    [InlineData(new[] { "--serve", "--mode", "local" }, "--serve is the resource server of an internet-mode run")]
    [InlineData(new[] { "--serve", "--server", "https://cdn.example.org/g/" }, "--serve is the resource server of an internet-mode run")]
    public void Resource_server_options_are_checked(string[] args, string expected)
    {
        // The rows cover a wrong scheme, an address with no scheme, and --serve together with
        // local mode or with another server.
        var e = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Accepted options, checked again with each row: a missing slash at the end of the address
        // is added, and --serve goes with internet mode.
        Assert.Equal("https://cdn.example.org/g/", PlayerOptions.Parse(["--server", "https://cdn.example.org/g"]).Server);
        Assert.True(PlayerOptions.Parse(["--serve", "--mode", "internet"]).Serve);
    }

    /// <summary>
    /// Colour parts run from 0 to 1, so 0.03 is between 7 and 8 steps of 255.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) < 0.03f && Math.Abs(a.g - b.g) < 0.03f && Math.Abs(a.b - b.b) < 0.03f;

    private static void CopyTree(string from, string to)
    {
        // Folders are made before the files, since File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            if (dir.Contains(Path.DirectorySeparatorChar + "build", StringComparison.Ordinal) || dir.Contains("StreamingAssets", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(dir.Replace(from, to));
        }
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The separators on both sides limit this to files inside a folder named build; a file
            // called build.sh is still copied.
            if (file.Contains(Path.DirectorySeparatorChar + "build" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || file.Contains("StreamingAssets", StringComparison.Ordinal)) continue;
            File.Copy(file, file.Replace(from, to), overwrite: true);
        }
    }

    /// <summary>
    /// Runs after each test and each theory row, as xUnit creates an instance for every one of
    /// them. An IOException during the clean-up does not fail the test.
    /// </summary>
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

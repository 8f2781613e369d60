/*
 * Drives the player through its command line and checks exit codes, error text and the log. Player
 * runs orin.dll from the test output folder under dotnet and gives back the exit code with both
 * streams. RepoRoot finds the checkout, where the sample game lies, and other test classes use it
 * too. Bad options are expected to exit with 2, a missing game folder with 1 and a full headless
 * run with 0.
 */
using System.Diagnostics;

namespace Orin.Host.Tests;

/// <summary>The player executable as people and tests start it.</summary>
public sealed class PlayerCommandLineTests
{
    internal static string RepoRoot()
    {
        // BaseDirectory ends with a separator, so the first step up only strips it: /a/b/ gives
        // /a/b, then /a, then /. Above the root GetDirectoryName returns null, which ends the loop
        // and leads to the exception.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Orin.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    internal static (int Code, string Out, string Err) Player(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orin.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Reading must already be under way during the wait, or a player that writes more than a
        // pipe holds would hang until the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// An empty value means that the option is passed alone, which is how --scene and --state-dir
    /// are tested for a missing value. In the last case 2 is within the allowed range, so the
    /// refusal comes from the absent --serve.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames needs a whole number of at least 1, got '0'")]
    [InlineData("--dt", "fast", "--dt needs a number of seconds above 0, got 'fast'")]
    [InlineData("--mode", "cloud", "--mode must be local, internet or simulate, got 'cloud'")]
    [InlineData("--bogus", "", "unknown option --bogus")]
    [InlineData("--scene", "", "option --scene needs a value")]
    [InlineData("--console", "70000", "--console needs a port number from 0 to 65535, got '70000'")]
    [InlineData("--state-dir", "", "option --state-dir needs a value")]
    [InlineData("--server-version", "0", "--server-version needs a whole number from 1 to 999, got '0'")]
    [InlineData("--server-version", "2", "--server-version chooses what --serve serves; give --serve with it")]
    public void Bad_options_get_one_line_and_the_usage(string option, string value, string message)
    {
        string[] args = value == "" ? [option] : [option, value];
        var (code, _, err) = Player(args);
        Assert.Equal(2, code);
        // The message has to be the whole first line, and the usage has to follow directly on the
        // second.
        string[] lines = err.Split('\n');
        Assert.Equal("orin: " + message, lines[0]);
        Assert.StartsWith("usage: orin [GAME_DIR] [options]", lines[1]);
    }

    [Fact]
    public void The_sample_game_boots_ticks_and_releases_headless()
    {
        // The random name keeps parallel runs apart, and the user data folder takes its name from
        // the log.
        string log = Path.Combine(Path.GetTempPath(), "orin-player-" + Guid.NewGuid().ToString("N") + ".log");
        string userData = log + ".user";
        try
        {
            var (code, _, err) = Player(Path.Combine(RepoRoot(), "samples", "tessel"), "--headless", "--frames", "130",
                "--dt", "0.0166", "--mode", "local", "--log", log, "--user-data", userData);
            Assert.True(code == 0, err);
            string[] lines = File.ReadAllLines(log);
            Assert.Contains("Info\t当前渠道 >>>>>>>>> GameStore", lines);
            Assert.Contains("Info\tLUA: StartGame: Lua 5.1", lines);
            // 60 ticks of 0.0166 s make 0.996 s, shown as 1.0; the 130 frames asked for leave room
            // to reach tick 60.
            Assert.Contains("Info\tLUA: tick 60, 1.0 s of game time", lines);
            Assert.Contains(lines, l => l.StartsWith("Info\tLUA: ReleaseGame after ", StringComparison.Ordinal));
            // Unlike errors and exceptions, warnings do not fail the sample game.
            Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(log);
            // File.Delete accepts a missing file, but Directory.Delete throws on a missing folder,
            // which would hide the real failure when the player stopped before making it.
            if (Directory.Exists(userData)) Directory.Delete(userData, recursive: true);
        }
    }

    [Fact]
    public void A_missing_game_folder_is_reported()
    {
        var (code, _, err) = Player("/no/such/game", "--frames", "1");
        Assert.Equal(1, code);
        Assert.Equal("orin: game folder not found: /no/such/game", err.Trim());
    }
}

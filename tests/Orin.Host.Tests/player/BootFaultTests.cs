/*
 * Starts the real player as a child process and checks its exit code, error output and log when a
 * boot fails, a signal arrives or an error repeats. Most tests work on a copy of the sample game
 * from PlayerRun, damage one thing in it and run for a limited number of frames. The signal test
 * instead starts the player without waiting, watches the log until the game has started and then
 * stops it from outside. The log lines have the form level, tab, text, which the searches rely on.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Orin.Host.Tests;

/// <summary>What the player does when a game cannot boot or is stopped from outside, through the real executable.</summary>
public sealed partial class BootFaultTests
{
    private static string Sample(string relativePath) =>
        File.ReadAllText(Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel", relativePath));

    /// <summary>
    /// Each row pairs a name, which selects the damage in the switch below, with text that the
    /// logged failure must contain.
    /// </summary>
    public static TheoryData<string, string> BootFaults => new()
    {
        { "preload syntax error", "preload.lua:1:" },
        { "module raises while loading", "Game/Input.lua:1: input broke" },
        { "boot step raises", "step broke" },
        { "no scripts", "Types.Vector" },
    };

    [Theory]
    [MemberData(nameof(BootFaults))]
    public void A_failed_boot_is_logged_once_with_its_traceback_and_a_headless_run_exits_with_1(string fault, string expected)
    {
        using var run = new PlayerRun().WithSample();
        switch (fault)
        {
            case "preload syntax error": run.Write("Lua/preload.lua", "x = = 1\n" + Sample("Lua/preload.lua")); break;
            case "module raises while loading": run.Write("Lua/Game/Input.lua", "error('input broke')\n" + Sample("Lua/Game/Input.lua")); break;
            // This script loads without fault and raises only when the function it returns is
            // called, which tests a later stage than the syntax error.
            case "boot step raises": run.Write("Lua/preload.lua", "return function() error('step broke') end\n"); break;
            case "no scripts": Directory.Delete(Path.Combine(run.Game, "Lua"), recursive: true); break;
        }
        // Far more frames than a boot needs, so the exit with 1 has to come from the failure and
        // not from the end of the run.
        var (code, err) = run.Run("--frames", "200");
        string[] log = run.LogLines();
        Assert.True(code == 1, $"exit {code}: {err}\n{string.Join('\n', log)}");
        int at = Array.FindIndex(log, l => l.StartsWith("Error\t" + BootFailure.Prefix, StringComparison.Ordinal));
        Assert.True(at >= 0, string.Join('\n', log));
        Assert.Contains(expected, log[at]);
        Assert.Single(log, l => l.StartsWith("Error\t" + BootFailure.Prefix, StringComparison.Ordinal));
        // The cause must be told once. Lua's list of searched places and the "lua file not found"
        // lines may repeat the module name, so they are left out of the count.
        Assert.Single(log, l => l.Contains(expected, StringComparison.Ordinal) && !l.Contains("no field", StringComparison.Ordinal) && !l.Contains("no file", StringComparison.Ordinal) && !l.StartsWith("Error\tlua file not found", StringComparison.Ordinal));
        if (fault != "no scripts")
            Assert.Contains(log.Skip(at + 1).TakeWhile(l => l.StartsWith('\t')), l => l == "\tstack traceback:");
        // The engine quit through its normal path, before the frame count ran out.
        Assert.DoesNotContain(log, l => l.Contains("LUA: StartGame", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row either removes one path from the game folder or asks for a scene that does not
    /// exist. The last column is the end of the first error line.
    /// </summary>
    [Theory]
    [InlineData("game.json", "", "has no game.json (the settings file)")]
    [InlineData("app/Data/Scenes", "", "has no scenes folder app/Data/Scenes/ (the scene documents)")]
    [InlineData("app/Data/Scenes/MainGame.json", "", "lacks the boot scene document MainGame.json in app/Data/Scenes/")]
    [InlineData("", "Nowhere", "has no document Nowhere.json for the first scene 'Nowhere' in app/Data/Scenes/")]
    public void A_game_folder_without_its_settings_or_scenes_is_named_with_what_it_must_hold(string remove, string scene, string message)
    {
        using var run = new PlayerRun().WithSample();
        string path = Path.Combine(run.Game, remove);
        // A row that removes nothing has to be caught first: its combined path is the game folder
        // itself, and the next branch would delete all of it.
        if (remove == "") { }
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        var (code, err) = scene == "" ? run.Run("--frames", "5") : run.Run("--frames", "5", "--scene", scene);
        Assert.Equal(1, code);
        string[] lines = err.Split('\n');
        // The 6 is the length of "orin: ", so the slice compares the prefix and the folder and
        // leaves the message to the next check.
        Assert.Equal($"orin: {run.Game}", lines[0][..(6 + run.Game.Length)]);
        Assert.EndsWith(message, lines[0]);
        Assert.Equal("a game folder holds:", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("  game.json ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_names_the_line_and_column_as_editors_count_them()
    {
        using var run = new PlayerRun().WithSample();
        // The stray comma is in the third line after two spaces, "layers" in quotes (8
        // characters), a colon and a space, which makes it column 13. The JSON parser counts from
        // zero, so the player has to add one to each number.
        run.Write("game.json", "{\n  \"platform\": \"Linux\",\n  \"layers\": ,\n}\n");
        var (code, err) = run.Run("--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("not valid JSON: line 3, column 13: ", err);
        Assert.DoesNotContain("LineNumber", err);
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_terminate_or_interrupt_signal_quits_through_the_normal_quit(int signal, string name)
    {
        using var run = new PlayerRun().WithSample();
        using var p = run.Start();
        // Both pipes are read in the background, since a child that fills an unread pipe would
        // block and never quit.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            // The signal is sent only after the game has started; earlier it would test the boot
            // instead of the quit. The deadline and HasExited end the wait if the start never
            // comes.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!run.LogLines().Contains("Info\tLUA: StartGame: Lua 5.1") && DateTime.UtcNow < until && !p.HasExited)
                Thread.Sleep(50);
            Assert.Contains("Info\tLUA: StartGame: Lua 5.1", run.LogLines());
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(20_000), "the player did not quit");
        }
        finally
        {
            // If an assertion failed, the player may still be running and must not outlive the
            // test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // An exit code of 0 and the ReleaseGame line show that the player shut itself down and was
        // not simply ended by the signal.
        Assert.Equal(0, p.ExitCode);
        string[] log = run.LogLines();
        Assert.Contains($"Info\t{name} received: quitting", log);
        Assert.Contains(log, l => l.StartsWith("Info\tLUA: ReleaseGame after ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_repeated_every_frame_is_written_once_with_the_count_of_its_repeats()
    {
        using var run = new PlayerRun().WithSample();
        // The raising TickGame is put just before the module's final return, so the game boots
        // normally and then fails in every tick.
        run.Write("Lua/Game/Main.lua", Sample("Lua/Game/Main.lua").Replace("return Game", "function TickGame(dt) error('tick broke') end\nreturn Game", StringComparison.Ordinal));
        var (code, err) = run.Run("--frames", "60");
        Assert.True(code == 0, err);
        string[] log = run.LogLines();
        Assert.Single(log, l => l.Contains("tick broke", StringComparison.Ordinal));
        int at = Array.FindIndex(log, l => l.Contains("tick broke", StringComparison.Ordinal));
        string[] repeats = [.. log.Where(l => RepeatLine().IsMatch(l))];
        string summary = Assert.Single(repeats);
        int n = int.Parse(RepeatLine().Match(summary).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Every tick after the boot (about 15 frames of boot scenes and preload) raised it: the first is
        // written out, the rest counted.
        Assert.InRange(n, 35, 58);
        Assert.True(Array.IndexOf(log, summary) > at);
    }

    [Fact]
    public async Task A_screenshot_without_a_display_says_there_is_no_display_to_draw_in_also_through_run()
    {
        using var run = new PlayerRun().WithSample();
        string shot = Path.Combine(run.Root, "shot.png");
        // The same request is made to the player directly and through the run script, and both
        // must give the same message.
        foreach (string[] command in (string[][])[
            ["dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), run.Game, "--mode", "local", "--screenshot", shot, "--user-data", run.UserData],
            [Path.Combine(PlayerCommandLineTests.RepoRoot(), "run"), run.Game, "--screenshot", shot, "--user-data", run.UserData]])
        {
            var start = new System.Diagnostics.ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in command[1..]) start.ArgumentList.Add(a);
            // Without these two variables the child finds no display even when the tests run on a
            // desktop.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var p = System.Diagnostics.Process.Start(start)!;
            // Error output is read in the background while standard output is read to its end;
            // reading one after the other could block both processes.
            Task<string> errTask = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            string err = await errTask;
            // The limit is long because the run script may have to build the player first.
            Assert.True(p.WaitForExit(300_000), "did not exit");
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("orin: --screenshot draws the window's picture, but there is no display to draw in", err);
            Assert.DoesNotContain("--headless", err);
            // ./run builds quietly.
            Assert.DoesNotContain("Build succeeded", stdout + err);
            Assert.False(File.Exists(shot));
        }
    }

    /// <summary>
    /// Group 1 is the number of repeats, which the test above reads as an integer.
    /// </summary>
    [GeneratedRegex("^Error\t… repeated (\\d+) times$")]
    private static partial Regex RepeatLine();

    /// <summary>
    /// Process.Kill ends a Unix process with a signal it cannot handle, so a polite terminate or
    /// interrupt has to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

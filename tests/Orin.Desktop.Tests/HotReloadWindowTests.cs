/*
 * Runs the player as a separate process on a copy of the sample game whose tick function raises an
 * error, puts the good script back on disk, presses F5 through xdotool and then judges the outcome
 * from the player's log. The test polls that log twice, first for the script error and later for a
 * tick line. The player must have exited before the log is read line by line and before Dispose
 * deletes the folder that holds it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>F5 in the window reloads a fixed script: the game comes back without a restart.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class HotReloadWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orin-reload-test-").FullName;

    [WindowFact]
    public void F5_after_fixing_the_file_brings_the_game_back_and_its_frame_counter_keeps_counting()
    {
        string game = Path.Combine(folder, "game");
        ErrorOverlayWindowTests.CopyTree(PlayerTests.SampleGame(), game);
        string main = Path.Combine(game, "Lua", "Game", "Main.lua");
        string good = File.ReadAllText(main);
        // Adding to Game.frames before raising the error lets the count grow while every tick
        // fails, which the check on the first tick after the reload depends on.
        File.WriteAllText(main, good.Replace("return Game",
            "function TickGame(dt) Game.frames = Game.frames + 1; error('tick broke') end\nreturn Game", StringComparison.Ordinal));
        string log = Path.Combine(folder, "log.txt");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--mode", "local", "--no-watch",
                     "--log", log, "--user-data", Path.Combine(folder, "user"), "--state-dir", Path.Combine(folder, "state")])
            start.ArgumentList.Add(a);
        using Process player = Process.Start(start)!;
        try
        {
            var clock = Stopwatch.StartNew();
            string Text() => File.Exists(log) ? File.ReadAllText(log) : "";
            while (!Text().Contains("Error\tGame/Main.lua", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(100);
            // Let the broken game run on for a few seconds, counting frames while it fails.
            Thread.Sleep(3000);
            // The good text has to be on disk before F5 is sent, because the key press is what
            // makes the player read the script again; it was started with --no-watch.
            File.WriteAllText(main, good);
            using Process tool = Process.Start(new ProcessStartInfo("sh", ["-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && xdotool windowfocus --sync \"$w\"; " +
                "xdotool keydown --window \"$w\" F5 && sleep 0.2 && xdotool keyup --window \"$w\" F5"])
            { UseShellExecute = false })!;
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            clock.Restart();
            while (!TickLine().IsMatch(Text()) && clock.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(100);
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string[] lines = File.ReadAllLines(log);
        // IndexOf compares whole lines, tab included, and gives -1 when no line matches, so the
        // next check must come before the index is used in Skip.
        int reloaded = Array.IndexOf(lines, "Info\treloaded script module 'Game.Main'");
        Assert.True(reloaded >= 0, string.Join('\n', lines.Where(l => !l.Contains("sound system", StringComparison.Ordinal))));
        // Log order is kept, so ticks[0] is the first count printed after the reload; a line
        // starting "Info", tab, "LUA: tick 180, " yields 180.
        int[] ticks = [.. lines.Skip(reloaded).Select(l => TickLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];
        Assert.NotEmpty(ticks);
        // The frames counted while it failed are still there: the first tick printed after the reload is far past 60.
        Assert.True(ticks[0] >= 120, $"first tick after the reload: {ticks[0]}");
        Assert.DoesNotContain(lines.Skip(reloaded + 1), l => l.Contains("tick broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, since the polling loop passes the whole log as
    /// one string.
    /// </summary>
    [GeneratedRegex("^Info\tLUA: tick (\\d+), ", RegexOptions.Multiline)]
    private static partial Regex TickLine();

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

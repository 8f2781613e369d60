/*
 * Measures the game player from outside, as child processes, and learns what happened inside from
 * the log each one writes. Run reads the options, builds the player once and then starts the two
 * legs, whose statuses it combines. Headless calls Play, which times whole runs and samples
 * memory; Window prepares two game folders and calls Windowed, which times the gap between two
 * progress lines in the log. Both rest on the wording of the "LUA: tick" lines, so a change to
 * what the scripts print must be matched in the patterns here. Logs and user data go to temporary
 * folders that are deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orin.Bench;

/// <summary>
/// The harbour sample played headless by its scripted player (HARBOUR_AUTOPLAY=1) for N minutes of game time at
/// 0.016 s a frame, against the small sample for the same frames; rounds interleave the two. Prints min and median
/// wall time per frame of each, their ratio, and for the harbour the process's resident memory and the script
/// state's memory once a game minute, so that a leak shows as a rising row.
/// Then, in a window (a display is needed: xvfb-run -a), the harbour with all its effects against an empty scene
/// (a camera and the entry component) in the same player and window size, vsync off, frames unpaced: wall time per
/// frame over frames 600 to 1,200 (after the boot and the first buildings), min and median of interleaved rounds
/// and their ratio. Args: [MINUTES] [--window | --headless] (only that leg) [--rounds R] (3 unless given).
/// </summary>
internal static partial class ShowcaseBench
{
    /// <summary>
    /// Set by Run before either leg starts and read by both. Run admits no value below 1, so the
    /// sample lists are not empty when their median is taken.
    /// </summary>
    private static int s_rounds = 3;
    /// <summary>
    /// Seconds per frame. It is passed to the player and also used to turn game minutes into
    /// frames, so the two agree.
    /// </summary>
    private const float Dt = 0.016f;

    public static int Run(string[] args)
    {
        bool windowOnly = args.Contains("--window"), headlessOnly = args.Contains("--headless");
        // This is -1 when the option is absent, which the checks below rely on.
        int at = Array.IndexOf(args, "--rounds");
        if (at >= 0)
        {
            // The length test comes first so a trailing --rounds is not read past the end.
            // NumberStyles.None takes digits only, so "+3", "-1" and " 3" are refused, as are 0
            // and 100.
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1 || rounds > 99)
            {
                Console.Error.WriteLine($"--rounds needs a whole number from 1 to 99, got '{(at + 1 < args.Length ? args[at + 1] : "")}'");
                // Status 2 marks a bad argument; a failed build or error lines in a game's log
                // give 1.
                return 2;
            }
            s_rounds = rounds;
        }
        // Drops the flags and the value that follows --rounds: from "--rounds 5 2" only "2" is
        // left, as the minutes. The at >= 0 test matters because without the option at + 1 is 0,
        // and the first argument would be dropped.
        string[] numbers = [.. args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !(at >= 0 && i == at + 1))];
        double minutes = numbers.Length > 0 ? double.Parse(numbers[0], CultureInfo.InvariantCulture) : 10;
        string root = RepoRoot();
        string player = Path.Combine(root, "src", "Orin.Desktop", "bin", "Release", "net10.0", "orin.dll");
        // built here: a Release build left from older sources lacks newer components and times another game
        using (Process build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Orin.Desktop"), "-c", "Release", "-v", "q", "-nologo"])
        { UseShellExecute = false, RedirectStandardOutput = true })!)
        {
            // The output is read to its end before waiting. The other way round, a build that
            // filled the pipe would block, and the wait with it.
            string output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            // The file is checked besides the exit code, since a build can succeed and yet put its
            // output at another path.
            if (build.ExitCode != 0 || !File.Exists(player))
            {
                Console.Error.WriteLine($"building the player failed:\n{output}");
                return 1;
            }
        }
        int status = windowOnly ? 0 : Headless(player, root, minutes);
        // Each leg returns 0 or 1, so the combined status is 1 if either of them failed.
        if (!headlessOnly) status |= Window(player, root);
        return status;
    }

    private static int Headless(string player, string root, double minutes)
    {
        // Ten minutes are 600 / 0.016 = 37,500 frames. Dt as a float is slightly above 0.016, so
        // the quotient falls just short of that and has to be rounded, not truncated.
        int frames = (int)Math.Round(minutes * 60 / Dt);
        var baseline = new List<double>();
        var measured = new List<double>();
        Sampled? last = null;
        for (int round = 0; round < s_rounds; round++)
        {
            baseline.Add(Play(player, Path.Combine(root, "samples", "tessel"), frames, autoplay: false).MsPerFrame);
            // Overwritten in each round, so the memory table, the building count and the returned
            // status come from the last harbour run, while its time joins those of the other
            // rounds.
            last = Play(player, Path.Combine(root, "samples", "harbour"), frames, autoplay: true);
            measured.Add(last.MsPerFrame);
        }
        double bMed = Median(baseline), mMed = Median(measured);
        Console.WriteLine($"harbour, {minutes:G} min of game time ({frames:N0} frames): min {measured.Min():F3} ms, median {mMed:F3} ms per frame" +
            $"  | small sample: min {baseline.Min():F3} ms, median {bMed:F3} ms  | ratio (median) {mMed / Math.Max(bMed, 1e-6):F2}");
        Console.WriteLine($"harbour, last round: {last!.Built} buildings placed, {last.Errors} error lines");
        Console.WriteLine("game minute   RSS MB   Lua KB");
        // One row per script memory figure; a dash stands in the resident column where no such
        // sample exists.
        for (int m = 0; m < last.LuaKb.Count; m++)
            Console.WriteLine($"{m + 1,11}   {(m < last.RssMb.Count ? last.RssMb[m].ToString("F1", CultureInfo.InvariantCulture) : "-"),6}   {last.LuaKb[m],6}");
        return last.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Both bounds must be multiples of 600. The empty scene's script reports its frame count only
    /// at those, and Windowed waits for the reports of exactly these two frames.
    /// </summary>
    private const int FromFrame = 600;
    private const int ToFrame = 1200;

    private static int Window(string player, string root)
    {
        if (!Orin.Engine.Desktop.DesktopBackend.DisplayAvailable())
        {
            // A missing display is reported but returns 0, so it does not fail a run whose
            // headless leg passed.
            Console.WriteLine("showcase window: no display (DISPLAY is not set); run the bench under xvfb-run -a for the window rows");
            return 0;
        }
        string temp = Directory.CreateTempSubdirectory("orin-showcase-window-").FullName;
        try
        {
            string harbour = Path.Combine(temp, "harbour"), empty = Path.Combine(temp, "empty");
            CopyGame(Path.Combine(root, "samples", "harbour"), harbour);
            // The window settings are written into the harbour copy before that copy is
            // duplicated, so both games get the same size and frame pacing. Only then is the
            // second folder stripped down to the empty scene.
            string settings = WindowSettings(File.ReadAllText(Path.Combine(harbour, "game.json")));
            File.WriteAllText(Path.Combine(harbour, "game.json"), settings);
            CopyGame(harbour, empty);
            WriteEmptyGame(empty);
            var measured = new List<double>();
            var baseline = new List<double>();
            int errors = 0;
            for (int round = 0; round < s_rounds; round++)
            {
                // the order alternates, so a slow start of the machine weighs on both sides
                foreach (bool isHarbour in round % 2 == 0 ? new[] { false, true } : [true, false])
                {
                    (double ms, int e) = Windowed(player, isHarbour ? harbour : empty, temp, isHarbour);
                    (isHarbour ? measured : baseline).Add(ms);
                    // Error lines from both games and all rounds add up, and any of them makes the
                    // leg return 1.
                    errors += e;
                }
            }
            double mMed = Median(measured), bMed = Median(baseline);
            Console.WriteLine($"showcase window ({WindowWidth}x{WindowHeight}, vsync off, frames {FromFrame}-{ToFrame}, {s_rounds} rounds): " +
                $"harbour min {measured.Min():F3} ms, median {mMed:F3} ms per frame  | empty scene: min {baseline.Min():F3} ms, median {bMed:F3} ms" +
                $"  | ratio (median) {mMed / Math.Max(bMed, 1e-6):F2} (goal at most 2)");
            if (errors > 0) Console.WriteLine($"showcase window: {errors} error lines in the logs");
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    /// <summary>
    /// The dot does not cross a line break, so the whole window object has to stand on one line of
    /// game.json. The match runs to the last brace on that line and takes a following comma with
    /// it.
    /// </summary>
    [GeneratedRegex("\"window\":.*\\},?")]
    private static partial Regex WindowLine();

    /// <summary>
    /// Text without a match comes back unchanged. The replacement ends in a comma, so it expects
    /// another property after the window object.
    /// </summary>
    private static string WindowSettings(string gameJson) =>
        WindowLine().Replace(gameJson, $"\"window\": {{ \"title\": \"orin-showcase-bench\", \"width\": {WindowWidth}, \"height\": {WindowHeight}, \"resizable\": false, \"vsync\": false, \"targetFrameRate\": 1000 }},");

    /// <summary>
    /// The target must not hold these files yet, because File.Copy throws on an existing one.
    /// Folders are made as files need them, so empty ones are not carried over.
    /// </summary>
    private static void CopyGame(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            // Only a top-level build folder is skipped. The separator in the prefix keeps a file
            // such as "builder.txt" in the copy.
            if (rel.StartsWith("build" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    // The harbour's folder (settings, boot scenes, built-in resources) with a main scene of a camera and
    // the entry component and a script that only reports the frames as the harbour's does.
    private static void WriteEmptyGame(string dir)
    {
        // the value types the host loads stay
        Directory.Delete(Path.Combine(dir, "Lua", "Game"), recursive: true);
        Directory.CreateDirectory(Path.Combine(dir, "Lua", "Game"));
        // Replaces the harbour's preload list, which would otherwise still belong to the scripts
        // just deleted, with one that requires Game.Main alone.
        File.WriteAllText(Path.Combine(dir, "Lua", "preload.lua"), "return function() require 'Game.Main' return true end\n");
        // The tick line has the harbour's form, so one search in Windowed serves both games. The
        // interval of 600 frames has to fit FromFrame and ToFrame.
        File.WriteAllText(Path.Combine(dir, "Lua", "Game", "Main.lua"), """
            Game = { frames = 0 }
            function FormatFunctionInfo(f) return tostring(f) end
            function StartGame() print("empty scene") end
            function TickGame(dt)
                Game.frames = Game.frames + 1
                if Game.frames % 600 == 0 then
                    print(string.format("tick %d, %.1f s, 0 buildings, 0 produced, lua %d KB", Game.frames, 0, collectgarbage("count")))
                end
            end
            function LateTickGame(dt) end
            function OnClickScreen(button) end
            function OnDragScreen() end
            function OnMultiTouchBegin(p0, p1) end
            function OnMultiTouchMove(p0, p1) end
            function OnMultiTouchPrepareEnd(p0, p1) end
            function OnMultiTouchEnd() end
            function OnAppPause(paused) end
            function OnAppFocus(focused) end
            function OnSceneLoaded(name) end
            function OnHostLog(message, stackTrace, level) end
            function ReleaseGame() end
            return Game
            """);
        File.WriteAllText(Path.Combine(dir, "app", "Data", "Scenes", "MainGame.json"), """
            { "objects": [
              { "name": "MainGame", "components": [ { "type": "MainGame" } ] },
              { "name": "Main Camera", "node": { "position": [6, 4, -10] }, "components": [ { "type": "Camera", "fields": {
                  "orthographic": true, "orthographicSize": 5, "backgroundColor": [0.2, 0.45, 0.7, 1], "isMainCamera": true } } ] } ] }
            """);
    }

    // Wall time per frame between the game's reports of two frame counts, read from its log as it runs.
    private static (double MsPerFrame, int Errors) Windowed(string player, string game, string temp, bool autoplay)
    {
        // The random part gives each run a log and a user folder of its own. With a shared log,
        // the tick lines of an earlier round would be taken for this one's.
        string log = Path.Combine(temp, (autoplay ? "harbour" : "empty") + "-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The player is given 600 frames beyond ToFrame, so the timed stretch ends well before
        // shutdown begins.
        foreach (string a in new[] { player, game, "--mode", "local", "--frames", (ToFrame + 600).ToString(CultureInfo.InvariantCulture),
                     "--dt", Dt.ToString(CultureInfo.InvariantCulture), "--log", log, "--user-data", Path.Combine(temp, "user-" + Path.GetFileName(log)) })
            start.ArgumentList.Add(a);
        if (autoplay) start.Environment["HARBOUR_AUTOPLAY"] = "1";
        using Process p = Process.Start(start)!;
        // Both pipes are drained in the background so the player cannot block on a full one.
        // Standard output is thrown away; standard error is kept for the failure message.
        p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // The comma closes the number: without it "tick 600" would also match "tick 6000".
        string from = $"LUA: tick {FromFrame},", to = $"LUA: tick {ToFrame},";
        TimeSpan? seenFrom = null, seenTo = null;
        var clock = Stopwatch.StartNew();
        while (seenTo is null && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            // Read before the log, so that when the player has gone the read below still sees all
            // it wrote before the loop ends.
            bool exited = p.HasExited;
            string text = ReadShared(log);
            // Times are taken when a poll sees the line, not when the player wrote it. Spread over
            // 600 frames, a delay of a few milliseconds hardly shows.
            if (seenFrom is null && text.Contains(from, StringComparison.Ordinal)) seenFrom = clock.Elapsed;
            if (seenFrom is not null && text.Contains(to, StringComparison.Ordinal)) seenTo = clock.Elapsed;
            if (exited) break;
            Thread.Sleep(2);
        }
        // The loop normally ends while the player still has frames to run, so it gets 30 seconds
        // to finish before it is killed with its children.
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        string[] lines = ReadShared(log).Split('\n');
        string[] errorLines = [.. lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal))];
        int errors = errorLines.Length;
        // Repeated messages are printed once, and at most three of them, while the returned count
        // takes in every error line.
        foreach (string e in errorLines.Distinct().Take(3))
            Console.WriteLine($"  {(autoplay ? "harbour" : "empty scene")}: {e}");
        // Missing reports throw instead of returning a time, with the log's last 15 lines.
        // Standard error is waited for at most 5 seconds, so a pipe still held open cannot hang
        // the bench.
        if (seenFrom is null || seenTo is null)
            throw new InvalidOperationException($"{game}: the frame reports did not come:\n" + string.Join("\n", lines.TakeLast(15)) + "\n" + (stderr.Wait(5000) ? stderr.Result : ""));
        // If frame 600 is seen at 4 s and frame 1,200 at 10 s, this gives 6,000 ms / 600 = 10 ms
        // per frame.
        return ((seenTo.Value - seenFrom.Value).TotalMilliseconds / (ToFrame - FromFrame), errors);
    }

    private static string ReadShared(string path)
    {
        try
        {
            // The sharing flags let the player go on writing while the log is read. Before the
            // file exists the open throws an IOException, and the empty text returned then simply
            // means another poll.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// RssMb either has one entry for each entry of LuaKb or, when no sample was taken, is empty.
    /// </summary>
    private sealed record Sampled(double MsPerFrame, List<double> RssMb, List<int> LuaKb, int Built, int Errors);

    // "tick 3600, 57.6 s, 4 buildings, 33 produced, lua 982 KB"
    [GeneratedRegex(@"LUA: tick (\d+), [\d.]+ s, \d+ buildings, \d+ produced, lua (\d+) KB")]
    private static partial Regex TickLine();

    /// <summary>
    /// Runs the player to its end, with no time limit, and divides the wall time of the whole
    /// process by the frames. Start-up and boot are therefore included and weigh less the longer
    /// the run.
    /// </summary>
    private static Sampled Play(string player, string game, int frames, bool autoplay)
    {
        string temp = Directory.CreateTempSubdirectory("orin-showcase-bench-").FullName;
        try
        {
            string log = Path.Combine(temp, "log.txt");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { player, game, "--headless", "--mode", "local", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                         "--dt", Dt.ToString(CultureInfo.InvariantCulture), "--log", log, "--user-data", Path.Combine(temp, "user") })
                start.ArgumentList.Add(a);
            if (autoplay) start.Environment["HARBOUR_AUTOPLAY"] = "1";
            var clock = Stopwatch.StartNew();
            using Process p = Process.Start(start)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            // resident memory against wall time; spread over the game minutes below
            var rss = new List<double>();
            // The wait doubles as the sampling interval: resident memory is read about every 50 ms
            // until the player exits.
            while (!p.WaitForExit(50))
            {
                double? mb = Rss(p.Id);
                if (mb != null) rss.Add(mb.Value);
            }
            double ms = clock.Elapsed.TotalMilliseconds / frames;
            string[] lines = File.Exists(log) ? File.ReadAllLines(log) : [];
            // Dt is slightly above 0.016, so the quotient lies just under 3,750 and the cast gives
            // 3,749.
            int framesPerMinute = (int)(60 / Dt);
            var ticks = new List<(int Frame, int Kb)>();
            foreach (string line in lines)
            {
                Match m = TickLine().Match(line);
                if (m.Success) ticks.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
            // the script state's memory at the last report of each game minute
            var lua = new List<int>();
            // Counts whole game minutes only: 37,500 frames give ten, and a run of half a minute
            // gives none and leaves the table empty.
            for (int minute = 1; minute * framesPerMinute <= frames; minute++)
            {
                // Reports stand in the log in frame order, so the last one kept is the latest up
                // to the minute's end. With a report every 600 frames, the first minute takes
                // frame 3,600.
                var upTo = ticks.Where(t => t.Frame <= minute * framesPerMinute).ToList();
                if (upTo.Count > 0) lua.Add(upTo[^1].Kb);
            }
            var rssPerMinute = new List<double>();
            // Spreads the wall-clock samples evenly over the game minutes, taking the last sample
            // of each share: with 100 samples and 10 minutes, the first minute reads index 9 and
            // the last index 99. The product is computed as long so it cannot overflow.
            for (int i = 0; i < lua.Count && rss.Count > 0; i++)
                rssPerMinute.Add(rss[Math.Min(rss.Count - 1, (int)((i + 1) * (long)rss.Count / Math.Max(1, lua.Count)) - 1)]);
            int built = lines.Count(l => l.Contains("LUA: autoplay built ", StringComparison.Ordinal));
            string[] errorLines = [.. lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal))];
            int errors = errorLines.Length;
            foreach (string e in errorLines.Distinct().Take(3))
                Console.WriteLine($"  {(autoplay ? "harbour" : "empty scene")}: {e}");
            return new Sampled(ms, rssPerMinute, lua, built, errors);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Takes the second field of the VmRSS line, which is in kB: 204,800 becomes 200 MB. The result
    /// is null when the process has gone, when its status lacks the line, or where there is no
    /// /proc; the caller then skips that sample.
    /// </summary>
    private static double? Rss(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orin.slnx"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Orin.slnx) was not found above the bench");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With an even count it takes the upper
    /// middle value, the third of four; an empty list would throw.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

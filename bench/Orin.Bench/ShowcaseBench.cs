using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orin.Bench;

/// <summary>
/// The harbour sample played headless by its scripted player (HARBOUR_AUTOPLAY=1) for N minutes of game time at
/// 0.016 s a frame, against the small sample for the same frames; rounds interleave the two. Prints min and median
/// wall time per frame of each, their ratio, and for the harbour the process's resident memory and the script
/// state's memory once a game minute, so that a leak shows as a rising row.
/// </summary>
internal static partial class ShowcaseBench
{
    private const int Rounds = 3;
    private const float Dt = 0.016f;

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int frames = (int)Math.Round(minutes * 60 / Dt);
        string root = RepoRoot();
        string player = Path.Combine(root, "src", "Orin.Desktop", "bin", "Release", "net10.0", "orin.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine($"the player is not built at {player}; build it with: dotnet build src/Orin.Desktop -c Release");
            return 1;
        }
        var baseline = new List<double>();
        var measured = new List<double>();
        Sampled? last = null;
        for (int round = 0; round < Rounds; round++)
        {
            baseline.Add(Play(player, Path.Combine(root, "samples", "tessel"), frames, autoplay: false).MsPerFrame);
            last = Play(player, Path.Combine(root, "samples", "harbour"), frames, autoplay: true);
            measured.Add(last.MsPerFrame);
        }
        double bMed = Median(baseline), mMed = Median(measured);
        Console.WriteLine($"harbour, {minutes:G} min of game time ({frames:N0} frames): min {measured.Min():F3} ms, median {mMed:F3} ms per frame" +
            $"  | small sample: min {baseline.Min():F3} ms, median {bMed:F3} ms  | ratio (median) {mMed / Math.Max(bMed, 1e-6):F2}");
        Console.WriteLine($"harbour, last round: {last!.Built} buildings placed, {last.Errors} error lines");
        Console.WriteLine("game minute   RSS MB   Lua KB");
        for (int m = 0; m < last.LuaKb.Count; m++)
            Console.WriteLine($"{m + 1,11}   {(m < last.RssMb.Count ? last.RssMb[m].ToString("F1", CultureInfo.InvariantCulture) : "-"),6}   {last.LuaKb[m],6}");
        return last.Errors == 0 ? 0 : 1;
    }

    private sealed record Sampled(double MsPerFrame, List<double> RssMb, List<int> LuaKb, int Built, int Errors);

    // "tick 3600, 57.6 s, 4 buildings, 33 produced, lua 982 KB"
    [GeneratedRegex(@"LUA: tick (\d+), [\d.]+ s, \d+ buildings, \d+ produced, lua (\d+) KB")]
    private static partial Regex TickLine();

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
            while (!p.WaitForExit(50))
            {
                double? mb = Rss(p.Id);
                if (mb != null) rss.Add(mb.Value);
            }
            double ms = clock.Elapsed.TotalMilliseconds / frames;
            string[] lines = File.Exists(log) ? File.ReadAllLines(log) : [];
            int framesPerMinute = (int)(60 / Dt);
            var ticks = new List<(int Frame, int Kb)>();
            foreach (string line in lines)
            {
                Match m = TickLine().Match(line);
                if (m.Success) ticks.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
            // the script state's memory at the last report of each game minute
            var lua = new List<int>();
            for (int minute = 1; minute * framesPerMinute <= frames; minute++)
            {
                var upTo = ticks.Where(t => t.Frame <= minute * framesPerMinute).ToList();
                if (upTo.Count > 0) lua.Add(upTo[^1].Kb);
            }
            var rssPerMinute = new List<double>();
            for (int i = 0; i < lua.Count && rss.Count > 0; i++)
                rssPerMinute.Add(rss[Math.Min(rss.Count - 1, (int)((i + 1) * (long)rss.Count / Math.Max(1, lua.Count)) - 1)]);
            int built = lines.Count(l => l.Contains("LUA: autoplay built ", StringComparison.Ordinal));
            int errors = lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
            return new Sampled(ms, rssPerMinute, lua, built, errors);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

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

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}

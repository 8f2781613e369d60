/*
 * Samples the resident memory of a windowed player, published in two ways, and of an optional
 * peer, and prints a table of medians by mapping kind. Run builds a list of sides, each with a
 * function that gives the start command for a round, and passes the commands to Sample. Sample
 * lets MarkerProcess wait for the marker line, then has ByKind add up the process's smaps while it
 * still runs. ByKind files each mapping under the label Kind picks from its path, and Median
 * reduces the rounds.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orin.Bench;

/// <summary>Where the resident memory of the player with a window goes, two seconds after the sample's
/// "StartGame" (when the boot bench reads its peak), against the peer in bench/peers/boot when the
/// distribution's love is installed: resident MiB by mapping kind, read from /proc/PID/smaps. The player
/// is published ReadyToRun and native ahead of time (what ./run runs). Rounds alternate the order; each row prints its median.</summary>
internal static class MemoryBench
{
    private const int Rounds = 3;
    private const string Marker = "StartGame";

    public static int Run(string[] args)
    {
        // A missing display is a skip, not a failure, hence the exit code 0.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("memory: no display (DISPLAY is not set); run the bench under xvfb-run");
            return 0;
        }
        string repo = WindowBench.FindRepo();
        string scratch = Directory.CreateTempSubdirectory("orin-bench-memory-").FullName;
        try
        {
            string? love = WindowBench.Which("love");
            // The first side also sets the row order of the table. Start takes the round number so
            // that each player run gets a user-data directory of its own, such as user-native-1.
            var sides = new List<(string Name, Func<int, ProcessStartInfo> Start)>();
            foreach (var (name, build) in new[] { ("ReadyToRun", BootBench.PlayerBuild.ReadyToRun), ("native", BootBench.PlayerBuild.Native) })
            {
                var (file, first) = BootBench.Command(BootBench.Publish(repo, Path.Combine(scratch, name), build));
                sides.Add((name, round => Start(file, [.. first, Path.Combine(repo, "samples", "tessel"), "--mode", "local",
                    "--frames", "100000", "--user-data", Path.Combine(scratch, "user-" + name + "-" + round)], [])));
            }
            if (love is not null)
                sides.Add(("love peer", _ => Start(love, [Path.Combine(repo, "bench", "peers", "boot")], new() { ["BOOT_HEADLESS"] = "0" })));
            else
                Console.WriteLine("peer: love is not installed (the distribution's love package); player only");
            var seen = sides.ToDictionary(s => s.Name, _ => new List<Dictionary<string, double>>());
            for (int round = 0; round < Rounds; round++)
            {
                // Odd rounds run backwards. The static call is needed because sides.Reverse()
                // could bind to List's own method, which reverses in place and returns nothing.
                foreach (var (name, start) in round % 2 == 0 ? sides : Enumerable.Reverse(sides))
                    seen[name].Add(Sample(start(round)));
            }
            // Kinds are gathered over all sides, so one seen only in the peer still gets a row;
            // the total is held back and appended last.
            var kinds = seen.Values.SelectMany(r => r).SelectMany(d => d.Keys).Distinct().Where(k => k != "total")
                .OrderByDescending(k => Median(seen[sides[0].Name], k)).ToList();
            Console.WriteLine($"resident MiB two seconds after \"{Marker}\", by mapping (median of {Rounds} rounds)");
            Console.WriteLine("  " + "mapping".PadRight(54) + string.Concat(sides.Select(s => s.Name.PadLeft(12))));
            // Each cell is a median of its own, so the rows of a column need not add up to its
            // total.
            foreach (string kind in kinds.Append("total"))
                Console.WriteLine("  " + kind.PadRight(54) + string.Concat(sides.Select(s => Median(seen[s.Name], kind).ToString("F1", CultureInfo.InvariantCulture).PadLeft(12))));
            if (love is not null)
            {
                foreach (string name in new[] { "ReadyToRun", "native" })
                    Console.WriteLine($"  {name} / peer, total: {Median(seen[name], "total") / Median(seen["love peer"], "total"):F2}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static double Median(List<Dictionary<string, double>> rounds, string kind)
    {
        // A kind missing from a round counts as 0: readings of 12, none and 10 sort to 0, 10, 12
        // and give 10.
        var values = rounds.Select(r => r.GetValueOrDefault(kind)).Order().ToList();
        return values[values.Count / 2];
    }

    private static ProcessStartInfo Start(string file, string[] args, Dictionary<string, string> env)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // These are laid over the inherited environment, so DISPLAY still reaches the child.
        foreach (var (k, v) in env)
            start.Environment[k] = v;
        return start;
    }

    private static Dictionary<string, double> Sample(ProcessStartInfo start) =>
        MarkerProcess.Run(start, Marker, (p, _) =>
        {
            Thread.Sleep(2000);
            // MarkerProcess ends the process once this callback returns. ReadLines is lazy, so
            // ByKind has to go through the lines in here, while the process is alive.
            return ByKind(File.ReadLines($"/proc/{p.Id}/smaps"));
        });

    /// <summary>Resident MiB per kind of mapping, and "total".</summary>
    internal static Dictionary<string, double> ByKind(IEnumerable<string> smaps)
    {
        var kib = new Dictionary<string, long>();
        // A mapping's header comes before its Rss line, so the kind set by a header holds until
        // the next one.
        string kind = "other";
        foreach (string line in smaps)
        {
            if (IsMappingHeader(line))
            {
                // At most six fields, so a path with spaces stays whole; an anonymous mapping has
                // only five and gets an empty path.
                string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                kind = Kind(f.Length > 5 ? f[5].Trim() : "");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long v = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                kib[kind] = kib.GetValueOrDefault(kind) + v;
                kib["total"] = kib.GetValueOrDefault("total") + v;
            }
        }
        return kib.ToDictionary(e => e.Key, e => e.Value / 1024.0);
    }

    // "start-end perms offset dev inode [path]": the address range is the only field with a dash before the first space
    private static bool IsMappingHeader(string line)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        // Attribute lines fail here: "Rss:" has no dash, and the hex test turns away a first word
        // with a colon in it.
        return space > 0 && line.AsSpan(0, space).Contains('-') && line.AsSpan(0, space).IndexOfAnyExcept("0123456789abcdef-") < 0;
    }

    private static string Kind(string path)
    {
        // The tests run from narrow to broad and the first match wins: [heap] has to come before
        // the bracket test, the GL libraries before the .so test and CoreLib before the .dll test,
        // or they would land in the wider group.
        string file = Path.GetFileName(path);
        if (path.Length == 0)
            return "anonymous (GC heap, runtime heaps, driver buffers)";
        if (path == "[heap]")
            return "C heap";
        if (path.StartsWith('['))
            return "stacks and kernel pages";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.StartsWith("swrast", StringComparison.Ordinal)
            || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("SYSV", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal))
            return "GL driver (LLVM, software rasteriser, shared image)";
        if (path.Contains("doublemapper", StringComparison.Ordinal))
            return "JIT code and stubs";
        if (file == "System.Private.CoreLib.dll")
            return "runtime: CoreLib";
        if (file.EndsWith(".dll", StringComparison.Ordinal))
            return file.StartsWith("System.", StringComparison.Ordinal) || file.StartsWith("Microsoft.", StringComparison.Ordinal) || file == "netstandard.dll"
                ? "runtime: other framework assemblies" : "game host assemblies";
        if (file == "orin")
            return "native player image (its code, runtime and data)";
        if (file is "libcoreclr.so" or "libclrjit.so" or "libhostfxr.so" or "libhostpolicy.so" or "libSystem.Native.so" or "dotnet")
            return "runtime: native (coreclr, JIT, host)";
        if (file.StartsWith("libicu", StringComparison.Ordinal))
            return "ICU";
        if (file.EndsWith(".ttf", StringComparison.Ordinal) || file.EndsWith(".ttc", StringComparison.Ordinal) || file.EndsWith(".otf", StringComparison.Ordinal))
            return "font files (mapped)";
        // Contains, not an ending, so that versioned names such as libc.so.6 match.
        if (file.Contains(".so", StringComparison.Ordinal))
            return "other native libraries";
        return "other files";
    }

}

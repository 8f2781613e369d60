using System.Diagnostics;

namespace Orin.Bench;

/// <summary>
/// Process start to the sample's "StartGame" line, and the peak resident memory two seconds after it
/// (the first seconds of play, not only the boot),
/// headless and (with a display) in a window. The player is published three times into a scratch folder:
/// as a plain build (everything compiled by the JIT at run time, the baseline), ReadyToRun (the managed
/// player precompiled) and native ahead of time (what ./run runs). The peer, when the distribution's love is on the PATH, boots the small game in
/// bench/peers/boot. Runs interleave in alternating order over several rounds. A process that prints the
/// marker at once, started and read the same way, is the floor of the measure (starting a process,
/// reading its pipe): the peer ratio is also printed with that floor taken off both sides. In a window,
/// the time to the program's window being mapped on the display is printed beside it: the player runs its
/// boot's frames while its window is made, so its marker can come before there is a window to show.
/// </summary>
internal static class BootBench
{
    private const int Rounds = 5;
    private const string Marker = "StartGame";

    private sealed record Subject(string Name, string File, string[] Args, Dictionary<string, string> Env, bool Resident = true);

    public static int Run(string[] args)
    {
        string repo = WindowBench.FindRepo();
        string scratch = Directory.CreateTempSubdirectory("orin-bench-boot-").FullName;
        try
        {
            string jit = Publish(repo, Path.Combine(scratch, "jit"), PlayerBuild.Jit);
            string r2r = Publish(repo, Path.Combine(scratch, "r2r"), PlayerBuild.ReadyToRun);
            string native = Publish(repo, Path.Combine(scratch, "native"), PlayerBuild.Native);
            string game = Path.Combine(repo, "samples", "tessel");
            string? love = WindowBench.Which("love");
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            foreach (bool headless in new[] { true, false })
            {
                string mode = headless ? "headless" : "window";
                if (!headless && !display)
                {
                    Console.WriteLine("window: no display (DISPLAY is not set); run the bench under xvfb-run for the window rows");
                    continue;
                }
                Subject Player(string name, string dir)
                {
                    string user = Path.Combine(scratch, "user-" + name + "-" + mode);
                    var (file, first) = Command(dir);
                    string[] a = [.. first, game, "--mode", "local", "--frames", "100000", "--user-data", user];
                    return new Subject(name, file, headless ? [.. a, "--headless"] : a, []);
                }
                var subjects = new List<Subject> { Player("player, JIT", jit), Player("player, ReadyToRun", r2r), Player("player, native", native) };
                if (love is not null)
                    subjects.Add(new Subject("love peer", love, [Path.Combine(repo, "bench", "peers", "boot")], new() { ["BOOT_HEADLESS"] = headless ? "1" : "0" }));
                using WindowMaps? maps = headless ? null : WindowMaps.Open();
                if (!headless && maps is null)
                    Console.WriteLine("window: the display cannot be watched for windows (libX11); no window-up times");
                Measure(mode, subjects, new Subject("spawn floor (echo)", "/bin/echo", [Marker], [], Resident: false), maps);
            }
            if (love is null)
                Console.WriteLine("peer: love is not installed (the distribution's love package); no peer rows");
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void Measure(string mode, List<Subject> subjects, Subject floor, WindowMaps? maps)
    {
        List<Subject> all = [.. subjects, floor];
        var times = all.ToDictionary(s => s.Name, _ => new List<double>());
        var memory = all.ToDictionary(s => s.Name, _ => new List<double>());
        var shown = all.ToDictionary(s => s.Name, _ => new List<double>());
        foreach (Subject s in all)
            Boot(s, maps); // warm-up: the file cache
        for (int round = 0; round < Rounds; round++)
        {
            IEnumerable<Subject> order = round % 2 == 0 ? all : Enumerable.Reverse(all);
            foreach (Subject s in order)
            {
                var (ms, mib, up) = Boot(s, maps);
                times[s.Name].Add(ms);
                memory[s.Name].Add(mib);
                shown[s.Name].Add(up);
            }
        }
        Console.WriteLine($"{mode} ({Rounds} rounds): process start to \"{Marker}\", peak RSS two seconds later");
        List<double> baseline = Sorted(times[subjects[0].Name]);
        List<double> baseMemory = Sorted(memory[subjects[0].Name]);
        foreach (Subject s in subjects)
        {
            List<double> t = Sorted(times[s.Name]), m = Sorted(memory[s.Name]);
            Console.WriteLine($"  {s.Name,-20} min {t[0],7:F0} ms  median {t[Rounds / 2],7:F0} ms   ratio to JIT min {t[0] / baseline[0],5:F2} median {t[Rounds / 2] / baseline[Rounds / 2],5:F2}"
                + $"   peak RSS min {m[0],6:F1} MiB median {m[Rounds / 2],6:F1} MiB (ratio {m[Rounds / 2] / baseMemory[Rounds / 2]:F2})");
        }
        List<double> f = Sorted(times[floor.Name]);
        Console.WriteLine($"  {floor.Name,-20} min {f[0],7:F1} ms  median {f[Rounds / 2],7:F1} ms   (starting a process and reading its first line)");
        if (subjects.Count > 2)
        {
            List<double> peer = Sorted(times[subjects[^1].Name]), peerMemory = Sorted(memory[subjects[^1].Name]);
            List<double> peerShown = Sorted(shown[subjects[^1].Name]);
            foreach (var (label, index) in new[] { ("ReadyToRun / peer", 1), ("native / peer", 2) })
            {
                List<double> t = Sorted(times[subjects[index].Name]), m = Sorted(memory[subjects[index].Name]);
                Console.WriteLine($"  {label,-20} boot min {t[0] / peer[0],5:F2} median {t[Rounds / 2] / peer[Rounds / 2],5:F2}   peak RSS min {m[0] / peerMemory[0]:F2} median {m[Rounds / 2] / peerMemory[Rounds / 2]:F2}");
                Console.WriteLine($"  {"",-20} less the floor on both sides: boot min {(t[0] - f[0]) / (peer[0] - f[0]),5:F2} median {(t[Rounds / 2] - f[Rounds / 2]) / (peer[Rounds / 2] - f[Rounds / 2]),5:F2}");
                if (maps is not null)
                {
                    List<double> w = Sorted(shown[subjects[index].Name]);
                    Console.WriteLine($"  {"",-20} window up: min {w[0] / peerShown[0],5:F2} median {w[Rounds / 2] / peerShown[Rounds / 2],5:F2}");
                }
            }
        }
        if (maps is not null)
        {
            Console.WriteLine($"{mode} ({Rounds} rounds): process start to its window mapped on the display");
            foreach (Subject s in subjects)
            {
                List<double> w = Sorted(shown[s.Name]);
                Console.WriteLine($"  {s.Name,-20} min {w[0],7:F0} ms  median {w[Rounds / 2],7:F0} ms");
            }
        }
    }

    private static List<double> Sorted(List<double> values)
    {
        var copy = new List<double>(values);
        copy.Sort();
        return copy;
    }

    /// <summary>Milliseconds to the marker line, the peak RSS in MiB two seconds later, and milliseconds
    /// to the first window mapped (NaN without a watcher or a window).</summary>
    private static (double Ms, double PeakMiB, double WindowUp) Boot(Subject s, WindowMaps? maps)
    {
        var start = new ProcessStartInfo(s.File);
        foreach (string a in s.Args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in s.Env)
            start.Environment[k] = v;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        return MarkerProcess.Run(start, Marker, (p, ms) =>
        {
            if (!s.Resident)
                return (ms, double.NaN, double.NaN);
            Thread.Sleep(2000);
            return (ms, PeakMiB(p.Id), maps?.FirstAfter(started) ?? double.NaN);
        });
    }

    private static double PeakMiB(int pid)
    {
        foreach (string line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        return double.NaN;
    }

    internal enum PlayerBuild { Jit, ReadyToRun, Native }

    /// <summary>The program and first arguments that start a published player: the native binary
    /// itself, or the managed player through dotnet.</summary>
    internal static (string File, string[] Args) Command(string dir) =>
        File.Exists(Path.Combine(dir, "orin.dll")) ? ("dotnet", [Path.Combine(dir, "orin.dll")]) : (Path.Combine(dir, "orin"), []);

    internal static string Publish(string repo, string output, PlayerBuild build)
    {
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        string[] kind = build switch
        {
            PlayerBuild.Native => ["-p:PlayerBuild=native"],
            PlayerBuild.ReadyToRun => ["-p:PlayerBuild=readytorun", "--self-contained", "false"],
            _ => ["-p:PlayerBuild=readytorun", "-p:PublishReadyToRun=false", "--self-contained", "false"],
        };
        foreach (string a in new[] { "publish", Path.Combine(repo, "src", "Orin.Desktop", "Orin.Desktop.csproj"), "-c", "Release", "-r", rid }
                     .Concat(kind).Concat(["-o", output, "-nologo", "-v", "q", "-clp:ErrorsOnly"]))
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("publishing the player failed:\n" + text);
        return output;
    }
}

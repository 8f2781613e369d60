/*
 * Times ResourceDownloader fetching a published version and compares it with curl and with the
 * shortest time the frame pacing allows. Run publishes two sets of random files, serves them with
 * Nginx, starts the engine, and then alternates PlayerRun and CurlRun for each row of the table.
 * PlayerRun drives the download by stepping the engine on the calling thread, while CurlRun starts
 * a child process for the same files. The engine and OrinGlobal are static, so the base URL and
 * version must be set before a download starts. The files written here live under one temporary
 * directory, removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orin.Engine;
using Orin.Host;
using Orin.Tools.Publish;

namespace Orin.Bench;

/// <summary>The resource download (five in flight, one started per 60 fps frame) from the distribution's
/// nginx on loopback, against curl fetching the same files with five transfers in parallel; rounds
/// interleaved. Two sets: many small files, and a few large ones.</summary>
internal static class UpdateBench
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to 3, so the lists passed to
        // Median are never empty.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 3;
        if (!OnPath("nginx") || !OnPath("curl"))
        {
            Console.Error.WriteLine("update: needs nginx and curl (apt-get install nginx-light curl)");
            return 2;
        }
        string root = Directory.CreateTempSubdirectory("orin-update-bench-").FullName;
        try
        {
            string serverRoot = Path.Combine(root, "server");
            // The small set is about 2 MB, so the rule of one start per frame dominates it; the
            // large set is 50 MB and mostly measures transfer speed. The version name also becomes
            // part of the server's directory and URL.
            var sets = new (string Version, int Count, int Size)[] { ("small", 500, 4 * 1024), ("large", 5, 10 * 1024 * 1024) };
            foreach (var (version, count, size) in sets) Publish(root, serverRoot, version, count, size);
            // Declared inside the try, so the server has been stopped by the time the finally
            // block deletes the directory it serves from.
            using var nginx = Nginx.Start(serverRoot, root);

            Engine.Engine.Start(new EngineOptions { DataPath = Path.Combine(root, "data"), UserDataPath = Path.Combine(root, "user"), ComponentAssemblies = [typeof(EntryPoint).Assembly] });
            // BaseUrl ends in a slash, which CurlRun also relies on when it joins its URLs.
            OrinGlobal.m_baseDownloadResourceURL = nginx.BaseUrl;
            Console.WriteLine($"update: nginx on {nginx.BaseUrl}, {rounds} rounds; frames paced at 60 fps");
            Console.WriteLine();
            Console.WriteLine($"{"set",-22}{"player min",12}{"median",10}{"curl min",12}{"median",10}{"bound",10}{"/bound",9}{"/curl",9}");
            // The large set once more with frames stepped back to back: one start per frame then costs
            // nothing, so that row compares the transfer itself (streaming, digest, flush, rename) with curl.
            foreach (var (version, count, size, paced) in sets.Select(x => (x.Version, x.Count, x.Size, true)).Append(("large", 5, 10 * 1024 * 1024, false)))
            {
                var player = new List<double>();
                var curl = new List<double>();
                // Collects the frames of all rounds of this row, so the percentiles below cover
                // every round together.
                var frames = new List<double>();
                for (int i = 0; i < rounds; i++)
                {
                    player.Add(PlayerRun(version, frames, paced));
                    curl.Add(CurlRun(root, nginx.BaseUrl, serverRoot, version));
                }
                // Medians in seconds. For 500 files the bound below is 501 / 60 = 8.35 s whenever
                // curl is quick; for 5 large files with curl at 0.1 s it is 0.1 + 5 / 60 = 0.183
                // s.
                double p = Median(player), c = Median(curl);
                // One start per frame: the last of N files cannot start before N frames after the version
                // list; and with five in flight the fifth starts four frames after the first and its end is
                // seen at the next frame, so even large files end at least five frames after curl's.
                double bound = Math.Max((count + 1) * FrameSeconds, c + Math.Min(count, ResourceDownloader.maxRequestCount) * FrameSeconds);
                string set = $"{count} × {size / 1024} KB" + (paced ? "" : " unpaced");
                // Frames run back to back are not held to 60 fps, so the bound does not apply. The
                // dashes keep the same column widths.
                string vsBound = paced ? $"{bound,10:F3}{p / bound,9:F2}" : $"{"-",10}{"-",9}";
                Console.WriteLine($"{set,-22}{player.Min(),12:F3}{p,10:F3}{curl.Min(),12:F3}{c,10:F3}{vsBound}{p / c,9:F2}");
                if (!paced) continue;
                // The 99th percentile and the longest frame are read by position, so the list must
                // be sorted first. With 250 frames the index is 247, and it stays below the count
                // for any non-empty list.
                frames.Sort();
                Console.WriteLine($"{"",-22}main thread per frame: median {Median(frames) * 1000:F2} ms, 99th {frames[(int)(frames.Count * 0.99)] * 1000:F2} ms, longest {frames[^1] * 1000:F2} ms");
            }
            Console.WriteLine();
            Console.WriteLine("seconds; bound = max((files + 1) frames, curl + min(files, 5) frames) at 60 fps; target: player within 1.2× of the bound");
            Console.WriteLine("unpaced: frames stepped back to back, so the one-start-per-frame rule costs nothing");
            return 0;
        }
        finally
        {
            // An exception while publishing or starting nginx arrives here before the engine has
            // started, hence the check. Shutdown comes before the delete because the engine's data
            // paths lie under root.
            if (Engine.Engine.isRunning) Engine.Engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Publish(string root, string serverRoot, string version, int count, int size)
    {
        string built = Path.Combine(root, "built-" + version);
        Directory.CreateDirectory(Path.Combine(built, "files"));
        // A fixed seed gives the same bytes on every run of the bench. The generator carries on
        // from file to file, so the files of a set differ in content.
        var random = new Random(count);
        byte[] data = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(built, "files", "f" + i.ToString("000", CultureInfo.InvariantCulture)), data);
        }
        // The platform name must match the folder CurlRun reads, version followed by the version
        // name, then Linux.
        ResourcePublisher.Publish(new PublishOptions { SourceDir = built, OutDir = serverRoot, Version = version, Platform = "Linux" });
    }

    /// <param name="frames">Gets the main thread's time of each frame of the run, in seconds.</param>
    /// <param name="paced">Frames 1/60 s apart; otherwise one after the other.</param>
    private static double PlayerRun(string version, List<double> frames, bool paced)
    {
        // The only place where this run says which set to fetch, so it must come before the
        // routine starts.
        OrinGlobal.Version = version;
        string download = OrinGlobal.AssetBundlesDownloadPath();
        // Removes the previous round's files, so each round downloads the whole set again.
        if (Directory.Exists(download)) Directory.Delete(download, recursive: true);
        ResourceDownloader downloader = ResourceDownloader.GetInstance();
        // Stays null until the routine reports. Either answer ends the loop, and false then
        // throws.
        bool? result = null;
        var clock = Stopwatch.StartNew();
        downloader.StartRoutine(downloader.UpdateResources(ok => result = ok));
        double next = 0;
        double seconds;
        while (true)
        {
            double before = clock.Elapsed.TotalSeconds;
            Engine.Engine.Step((float)FrameSeconds);
            // Only the engine step is counted, not the sleep that follows it.
            frames.Add(clock.Elapsed.TotalSeconds - before);
            // The run ends in the frame that reports it, not after that frame's idle time.
            if (result != null)
            {
                seconds = clock.Elapsed.TotalSeconds;
                break;
            }
            // Deadlines advance from the start of the clock, not from the end of the last frame,
            // so sleep errors do not add up. After a first frame of 40 ms, the deadlines at 16.7
            // and 33.3 ms have passed and the next frames run at once until the one at 50 ms.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (paced && wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (result != true) throw new InvalidOperationException("the download failed");
        return seconds;
    }

    /// <summary>
    /// Lists the files straight from the server's directory, so curl needs no version list. The
    /// time includes starting and ending the process.
    /// </summary>
    private static double CurlRun(string root, string baseUrl, string serverRoot, string version)
    {
        string outDir = Path.Combine(root, "curl-" + version);
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        string dir = Path.Combine(serverRoot, "version" + version, "Linux");
        string config = Path.Combine(root, "curl-" + version + ".cfg");
        // The block closes the writer, so the whole config is on disk before curl reads it.
        using (var w = new StreamWriter(config))
        {
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string key = Path.GetRelativePath(dir, file);
                w.WriteLine($"url = \"{baseUrl}version{version}/Linux/{key}\"");
                w.WriteLine($"output = \"{Path.Combine(outDir, key)}\"");
            }
        }
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Five parallel transfers match the downloader's limit, and -f makes an HTTP error status
        // count as a failed transfer instead of saving the error page.
        foreach (string a in new[] { "--parallel", "--parallel-max", "5", "--create-dirs", "--no-progress-meter", "-s", "-f", "-K", config })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using Process curl = Process.Start(start)!;
        // Both streams are read before waiting, because a child blocked on a full pipe would not
        // exit.
        string noise = curl.StandardError.ReadToEnd() + curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode + ": " + noise);
        return seconds;
    }

    /// <summary>
    /// Averages the two middle values for an even count: with four values, those at positions 1 and
    /// 2. The caller's list keeps its order.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// The extra folder is checked because nginx is often installed there while an ordinary user's
    /// PATH leaves it out; Nginx.Start looks there too.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)))
        || File.Exists("/usr/sbin/" + program);

    /// <summary>nginx in the foreground as one process of this user, on a free loopback port.</summary>
    private sealed class Nginx : IDisposable
    {
        /// <summary>
        /// Owned by this object: Dispose kills it and waits for it.
        /// </summary>
        private readonly Process process;

        private Nginx(Process process, int port)
        {
            this.process = process;
            BaseUrl = "http://127.0.0.1:" + port + "/";
        }

        public string BaseUrl { get; }

        public static Nginx Start(string serveRoot, string workRoot)
        {
            // Port 0 lets the system choose a free port. The listener must stop before nginx can
            // bind the same one.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            string prefix = Path.Combine(workRoot, "nginx");
            string t = Path.Combine(prefix, "tmp");
            Directory.CreateDirectory(t);
            string conf = Path.Combine(prefix, "nginx.conf");
            // With two dollar signs only double braces are filled in, so nginx's own single braces
            // stay literal. No daemon and no master process means the started process is the
            // server itself, and killing it is enough. The pid, log and temporary paths point into
            // the work directory, so no root rights are needed for them.
            File.WriteAllText(conf, $$"""
                daemon off; master_process off; worker_processes 1;
                pid {{prefix}}/nginx.pid; error_log {{prefix}}/error.log;
                events { worker_connections 256; }
                http {
                    access_log off;
                    client_body_temp_path {{t}}; proxy_temp_path {{t}}; fastcgi_temp_path {{t}}; uwsgi_temp_path {{t}}; scgi_temp_path {{t}};
                    types { } default_type application/octet-stream; sendfile on; keepalive_requests 100000;
                    server { listen 127.0.0.1:{{port}}; root {{serveRoot}}; location / { } }
                }
                """);
            var start = new ProcessStartInfo(File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx") { UseShellExecute = false };
            foreach (string a in new[] { "-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log") })
                start.ArgumentList.Add(a);
            Process process = Process.Start(start)!;
            // A successful connection is the sign that nginx is listening. Refused attempts wait
            // 10 ms each, so 500 tries give it at least 5 seconds.
            for (int i = 0; i < 500; i++)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return new Nginx(process, port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(10);
                }
            }
            process.Kill();
            throw new InvalidOperationException("nginx did not start");
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            // Kill only requests the end; waiting makes sure nginx has let go of its files before
            // the caller deletes them.
            process.WaitForExit();
            process.Dispose();
        }
    }
}

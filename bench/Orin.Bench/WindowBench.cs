using System.Diagnostics;
using System.Globalization;
using Orin.Engine;
using Orin.Engine.Desktop;
using Orin.Host;
using Raylib_cs;

namespace Orin.Bench;

/// <summary>
/// Frames per second for N sprites of one texture drawn through the engine (scene, camera, sorted
/// draw list, desktop backend) against the same sprites drawn with plain calls of the window
/// library, static and moving, for 1,000, 10,000 and 50,000 sprites. The engine's moving sprites are
/// driven by a script function each frame the way a game does it
/// (<c>node.localPosition = Vector3.New(x, y, 0)</c>); the plain loop moves its own. Each round runs
/// every side, the order alternating; prints min and median. With the distribution's love on the
/// PATH, the peer game in bench/peers/sprites draws the same sprites (static and moved in the same
/// pattern by one Lua function) in every round as a third side. Moving rows also print the time the
/// engine's script function takes per frame. The moving rows also run the same engine side over
/// the LuaJIT build of the native runtime (what <c>-p:LuaRuntime=luajit</c> links: only libHalcyon
/// differs), in a child process of this bench, and print its ratio against love beside the Lua 5.1
/// one. Needs a display (xvfb-run -a works). With <c>--held60</c> it prints instead, for each side,
/// the largest number of moving sprites whose frame rate stays at 60 fps or above.
/// With <c>--engine-only</c> it runs only the engine's moving side, for a profiler, and prints the
/// collections and managed bytes allocated per timed frame beside its fps.
/// Args: [sizes...] [--frames F] [--rounds R] [--no-luajit] [--held60] [--engine-only].
/// </summary>
internal static class WindowBench
{
    // The script's share of the last engine run: milliseconds per frame in the move function.
    private static double s_scriptMs;

    // Collections (all generations) and managed bytes allocated per frame during the last engine run's timed frames.
    private static int s_collections;
    private static double s_allocatedPerFrame;

    private const int Width = 800;
    private const int Height = 600;

    // The moving pattern, the same on every side: each sprite circles its place. The vectors are
    // the sample game's (samples/tessel/Lua/Types/Vector.lua), loaded first.
    internal const string MoveScript = """
        function setup(field)
            nodes, xs, ys = {}, {}, {}
            for i = 1, field.childCount do
                local n = field:GetChild(i - 1)
                local p = n.localPosition
                nodes[i], xs[i], ys[i] = n, p.x, p.y
            end
        end
        function move(t)
            local sin, cos, V = math.sin, math.cos, Vector3
            for i = 1, #nodes do
                nodes[i].localPosition = V.New(xs[i] + 20 * cos(t + i), ys[i] + 20 * sin(t + i), 0)
            end
        end
        """;

    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        int frames = 60, rounds = 3;
        bool withLuaJit = true, held60 = false, engineOnly = false;
        if (args.Length > 0 && args[0] == LuaJitSide.ChildArgument)
            return LuaJitSide.Child(args[1..], places => EngineRun(places, int.Parse(args[2], CultureInfo.InvariantCulture), moving: true), () => s_scriptMs);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--no-luajit")
                withLuaJit = false;
            else if (args[i] == "--held60")
                held60 = true;
            else if (args[i] == "--engine-only")
                engineOnly = true;
            else if (args[i] == "--frames" && i + 1 < args.Length)
                frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
                sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (sizes.Count == 0)
            sizes.AddRange([1_000, 10_000, 50_000]);
        if (!DesktopBackend.DisplayAvailable())
        {
            Console.WriteLine("window: no display (DISPLAY is not set); run the bench under xvfb-run -a for these rows");
            return 0;
        }
        string? love = Which("love");
        string peer = Path.Combine(FindRepo(), "bench", "peers", "sprites");
        Console.WriteLine(love is null
            ? "love: not on the PATH (the distribution's love package); no peer rows for it"
            : $"love: {love} runs the peer game in {peer} in every round");
        if (engineOnly)
            return EngineOnly(sizes, frames, rounds);
        LuaJitSide? luajit = withLuaJit ? LuaJitSide.Prepare(FindRepo()) : null;
        if (held60)
            return Held60(love, peer, luajit, frames, rounds);
        Console.WriteLine($"{frames} frames a run, {rounds} rounds, {Width}x{Height}, vsync off; frames per second, min and median");
        foreach (int n in sizes)
        {
            var places = Places(n);
            string? placesFile = null;
            if (love is not null)
            {
                placesFile = Path.Combine(Path.GetTempPath(), "orin-bench-places-" + Guid.NewGuid().ToString("N") + ".txt");
                File.WriteAllLines(placesFile, places.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y}")));
            }
            foreach (bool moving in new[] { false, true })
            {
                var engine = new List<double>();
                var script = new List<double>();
                var raw = new List<double>();
                var peerFps = new List<double>();
                var jit = new List<double>();
                var jitScript = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    // A side that failed (0: its window did not open, or the peer printed nothing) says so
                    // and leaves the round out of its own figures.
                    var sides = new List<Action>
                    {
                        () =>
                        {
                            double fps = EngineRun(places, frames, moving);
                            Keep(engine, fps, "engine");
                            if (fps > 0)
                                script.Add(s_scriptMs);
                        },
                        () => Keep(raw, RawRun(places, frames, moving), "raw"),
                    };
                    if (placesFile is not null)
                        sides.Add(() => Keep(peerFps, LoveRun(love!, peer, placesFile, frames, moving), "love"));
                    if (moving && luajit is not null)
                    {
                        sides.Add(() =>
                        {
                            var (fps, ms) = luajit.Run(places, frames);
                            Keep(jit, fps, "engine over LuaJIT");
                            if (fps > 0)
                                jitScript.Add(ms);
                        });
                    }
                    if (r % 2 == 1)
                        sides.Reverse();
                    foreach (Action side in sides)
                        side();
                }
                engine.Sort();
                raw.Sort();
                peerFps.Sort();
                script.Sort();
                jit.Sort();
                jitScript.Sort();
                string mode = moving ? "moving (script)" : "static";
                if (engine.Count == 0 || raw.Count == 0)
                {
                    Console.WriteLine($"{n,6} sprites {mode,-15}  no figures: the engine or the raw loop failed in every round");
                    continue;
                }
                double eMin = engine[0], eMed = engine[engine.Count / 2], rMin = raw[0], rMed = raw[raw.Count / 2];
                string loveColumns = placesFile is null ? ""
                    : peerFps.Count == 0 ? "   love failed in every round"
                    : $"   love min {peerFps[0],6:F1} median {peerFps[peerFps.Count / 2],6:F1}"
                        + $"   engine/love min {eMin / peerFps[0]:F2} median {eMed / peerFps[peerFps.Count / 2]:F2}";
                Console.WriteLine($"{n,6} sprites {mode,-15}  engine min {eMin,6:F1} median {eMed,6:F1}"
                    + $"   raw min {rMin,6:F1} median {rMed,6:F1}"
                    + $"   engine/raw min {eMin / rMin:F2} median {eMed / rMed:F2}" + loveColumns
                    + (moving ? $"   script {script[script.Count / 2]:F2} ms a frame (median)" : ""));
                if (moving && luajit is not null)
                {
                    Console.WriteLine(jit.Count == 0
                        ? $"{n,6} sprites {"  over LuaJIT",-15}  failed in every round"
                        : $"{n,6} sprites {"  over LuaJIT",-15}  engine min {jit[0],6:F1} median {jit[jit.Count / 2],6:F1}"
                            + (peerFps.Count == 0 ? "" : $"   engine/love min {jit[0] / peerFps[0]:F2} median {jit[jit.Count / 2] / peerFps[peerFps.Count / 2]:F2}")
                            + $"   luajit/lua5.1 min {jit[0] / eMin:F2} median {jit[jit.Count / 2] / eMed:F2}"
                            + $"   script {jitScript[jitScript.Count / 2]:F2} ms a frame (median)");
                }
            }
            if (placesFile is not null)
                File.Delete(placesFile);
        }
        return 0;
    }

    /// <summary>The engine side alone, moving: for a profiler attached to this process, so nothing of the
    /// other sides lands in its samples. Prints fps and the script's share per round.</summary>
    private static int EngineOnly(List<int> sizes, int frames, int rounds)
    {
        foreach (int n in sizes)
        {
            for (int r = 0; r < rounds; r++)
            {
                double fps = EngineRun(Places(n), frames, moving: true);
                Console.WriteLine($"{n,6} sprites moving (script)  engine alone, round {r + 1}: {fps,6:F1} fps   script {s_scriptMs:F2} ms a frame   {s_collections} collections, {s_allocatedPerFrame:F0} bytes allocated a frame");
            }
        }
        return 0;
    }

    /// <summary>Places for <paramref name="n"/> sprites, the same for every side and every run.</summary>
    private static (float X, float Y)[] Places(int n)
    {
        var rng = new Random(7);
        return Enumerable.Range(0, n).Select(_ => (X: rng.NextSingle() * Width, Y: rng.NextSingle() * Height)).ToArray();
    }

    /// <summary>
    /// For each side, the largest number of moving sprites whose frame rate stays at or above 60 fps:
    /// a doubling from 1,000 then a bisection to 5 %, each probe one timed run of
    /// <paramref name="frames"/> frames. The sides' probes take turns, the order alternating each
    /// round, so a change in the machine's load falls on all of them alike.
    /// </summary>
    private static int Held60(string? love, string peer, LuaJitSide? luajit, int frames, int rounds)
    {
        Console.WriteLine($"held at 60 fps: moving sprites (script), {rounds} round{(rounds == 1 ? "" : "s")}, {frames} frames a probe, doubling from {HeldSearch.Start:N0} then bisection to {HeldSearch.Precision:P0}");
        var sides = new List<(string Name, Func<int, double> Probe, List<int> Counts)>
        {
            ("engine", n => EngineRun(Places(n), frames, moving: true), []),
        };
        if (love is not null)
            sides.Add(("love", n => LoveProbe(love, peer, n, frames), []));
        if (luajit is not null)
            sides.Add(("engine over LuaJIT", n => luajit.Run(Places(n), frames).Fps, []));
        for (int r = 0; r < rounds; r++)
        {
            var order = Enumerable.Range(0, sides.Count).ToList();
            if (r % 2 == 1)
                order.Reverse();
            var searches = order.Select(i => (Side: i, Search: new HeldSearch())).ToList();
            var failed = new HashSet<int>();
            int probes = 0;
            while (searches.Any(s => !s.Search.Done && !failed.Contains(s.Side)))
            {
                foreach (var (i, search) in searches)
                {
                    if (search.Done || failed.Contains(i))
                        continue;
                    int n = search.Next;
                    double fps = sides[i].Probe(n);
                    probes++;
                    if (fps <= 0)
                    {
                        Console.WriteLine($"{sides[i].Name}: the probe at {n:N0} failed; this round is left out");
                        failed.Add(i);
                        continue;
                    }
                    search.Report(n, fps >= 60);
                }
            }
            var line = new List<string>();
            foreach (var (i, search) in searches.OrderBy(s => s.Side))
            {
                if (failed.Contains(i))
                {
                    line.Add($"{sides[i].Name} failed");
                    continue;
                }
                sides[i].Counts.Add(search.Held);
                line.Add($"{sides[i].Name} {search.Held:N0}");
            }
            Console.WriteLine($"round {r + 1}: " + string.Join(", ", line) + $" ({probes} probes)");
        }
        foreach (var side in sides)
            side.Counts.Sort();
        var engine = sides[0].Counts;
        string Figures(List<int> c) => c.Count == 0 ? "failed in every round" : $"min {c[0],7:N0} median {c[c.Count / 2],7:N0}";
        string Ratio(List<int> a, List<int> b, string name) =>
            a.Count == 0 || b.Count == 0 || b[0] == 0 || b[b.Count / 2] == 0 ? ""
            : $"   {name} min {(double)a[0] / b[0]:F2} median {(double)a[a.Count / 2] / b[b.Count / 2]:F2}";
        var peerCounts = love is null ? null : sides.First(s => s.Name == "love").Counts;
        foreach (var (name, _, counts) in sides)
        {
            string ratios = name == "love" ? ""
                : (peerCounts is null ? "" : Ratio(counts, peerCounts, name == "engine" ? "engine/love" : "luajit/love"))
                    + (name == "engine" ? "" : Ratio(counts, engine, "luajit/lua5.1"));
            Console.WriteLine($"held at 60 fps  {name,-18}  {Figures(counts)}{ratios}");
        }
        return 0;
    }

    /// <summary>The peer's frames per second for <paramref name="n"/> moving sprites.</summary>
    private static double LoveProbe(string love, string peer, int n, int frames)
    {
        string placesFile = Path.Combine(Path.GetTempPath(), "orin-bench-places-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(placesFile, Places(n).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y}")));
        try
        {
            return LoveRun(love, peer, placesFile, frames, moving: true);
        }
        finally
        {
            File.Delete(placesFile);
        }
    }

    private static void Keep(List<double> into, double fps, string side)
    {
        if (fps > 0)
            into.Add(fps);
        else
            Console.WriteLine($"{side}: this round failed and is left out");
    }

    /// <summary>The peer game's frames per second, or 0 (with one line saying why) when it fails.</summary>
    private static double LoveRun(string love, string peer, string placesFile, int frames, bool moving)
    {
        var start = new ProcessStartInfo(love);
        start.ArgumentList.Add(peer);
        start.Environment["SPRITES_FILE"] = placesFile;
        start.Environment["SPRITES_MOVING"] = moving ? "1" : "0";
        start.Environment["SPRITES_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture);
        var (line, exit, _, errors) = MarkerProcess.RunToEnd(start, "fps ");
        if (line is not null)
            return double.Parse(line[4..], CultureInfo.InvariantCulture);
        Console.WriteLine($"love: the peer printed no fps (exit {exit}): {errors.Trim()}");
        return 0;
    }

    internal static string FindRepo()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Orin.slnx")))
                return d;
        }
        throw new InvalidOperationException("the repository (Orin.slnx) was not found above " + AppContext.BaseDirectory);
    }

    internal static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static double EngineRun((float X, float Y)[] places, int frames, bool moving)
    {
        string root = Path.Combine(Path.GetTempPath(), "orin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Orin.Engine.Engine.Reset();
        var window = new DesktopBackend(new WindowSettings { Title = "bench engine", Width = Width, Height = Height, VSync = false, Resizable = false });
        Orin.Engine.Engine.Start(new EngineOptions { Backend = window, DataPath = root, UserDataPath = Path.Combine(root, "user") });
        if (!window.Open())
        {
            Console.WriteLine("engine: the window did not open");
            Orin.Engine.Engine.Shutdown();
            Orin.Engine.Engine.Reset();
            Directory.Delete(root, recursive: true);
            return 0;
        }
        // One world unit per pixel, origin at the bottom left, as the raw run draws.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.node.position = new Vector3(Width / 2f, Height / 2f, -10f);
        Sprite sprite = Sprite.Create(Checker(), 1f);
        var field = new SceneObject("field");
        foreach (var (x, y) in places)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.node.SetParent(field.node, false);
            r.node.localPosition = new Vector3(x, y, 0f);
        }
        LuaState? state = moving ? Script(field) : null;
        double t = 0, scriptMs = 0;
        void Frame()
        {
            long before = Stopwatch.GetTimestamp();
            if (state is not null)
            {
                LuaDLL.lua_getglobal(state.L, "move");
                LuaDLL.lua_pushnumber(state.L, t += 1.0 / 60.0);
                if (state.RawPCall(1, 0) != 0)
                    throw new InvalidOperationException("move failed: " + LuaDLL.lua_tostring(state.L, -1));
                scriptMs += Stopwatch.GetElapsedTime(before).TotalMilliseconds;
            }
            Orin.Engine.Engine.Step(1f / 60f);
        }
        for (int i = 0; i < 10; i++)
            Frame();
        scriptMs = 0;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Frame();
        double fps = frames / clock.Elapsed.TotalSeconds;
        s_allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        s_collections = GC.CollectionCount(0) - collections;
        s_scriptMs = scriptMs / frames;
        state?.Close();
        wLua.L = null;
        Orin.Engine.Engine.Shutdown();
        Orin.Engine.Engine.Reset();
        Directory.Delete(root, recursive: true);
        return fps;
    }

    private static LuaState Script(SceneObject field)
    {
        LuaState state = BenchLua.OpenHostState();
        string vectors = File.ReadAllText(Path.Combine(FindRepo(), "samples", "tessel", "Lua", "Types", "Vector.lua"));
        if (!state.DoString(vectors, "Types.Vector") || !state.DoString(MoveScript, "move") || !state.DoString("setup(SceneObject.Find('field').node)", "setup"))
            throw new InvalidOperationException("bench script failed");
        return state;
    }

    private static unsafe double RawRun((float X, float Y)[] places, int frames, bool moving)
    {
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "bench raw");
        // without a window every call below only logs that the library is not initialised, for ever
        if (!Raylib.IsWindowReady())
            return 0;
        byte[] pixels = Checker().GetRawTextureData();
        Raylib_cs.Texture2D tex;
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, 16, 16, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Raylib_cs.Texture2D { Id = id, Width = 16, Height = 16, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        var src = new Rectangle(0, 0, 16, 16);
        var now = ((float X, float Y)[])places.Clone();
        double t = 0;
        void Frame()
        {
            if (moving)
            {
                t += 1.0 / 60.0;
                for (int i = 0; i < places.Length; i++)
                    now[i] = ((float)(places[i].X + 20 * Math.Cos(t + i + 1)), (float)(places[i].Y + 20 * Math.Sin(t + i + 1)));
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            foreach (var (x, y) in now)
                Raylib.DrawTexturePro(tex, src, new Rectangle(x - 8, Height - y - 8, 16, 16), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 10; i++)
            Frame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Frame();
        double fps = frames / clock.Elapsed.TotalSeconds;
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return fps;
    }

    private static Orin.Engine.Texture2D Checker()
    {
        var t = new Orin.Engine.Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Orin.Engine.Color.white : new Orin.Engine.Color(1f, 0.6f, 0.2f));
        }
        t.Apply();
        return t;
    }
}

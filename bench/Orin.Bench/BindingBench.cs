using System.Diagnostics;
using Orin.Engine;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// Generated binding functions called from a script loop, against the C baseline (a C function
/// adding two numbers) in the same run: a static function with two numbers, an instance property
/// read through a handle returning a number, and one returning a 3-vector (which also runs the
/// script's vector constructor), a 3-vector written from a fresh table, and from the sample game's
/// <c>Vector3.New</c> as its scripts move nodes, and 10,000 nodes moved that way as the window bench's
/// script moves its sprites. Every round runs every row
/// in alternating order; prints min and median time per call and each ratio to C.
/// </summary>
internal static class BindingBench
{
    private const int Calls = 2_000_000;
    private const int Rounds = 7;
    private const int Movers = 10_000;

    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "orin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Engine.Engine.Start(new EngineOptions { DataPath = root, UserDataPath = Path.Combine(root, "user") });
        LuaState state = BenchLua.OpenHostState();
        LuaDLL.hal_push_bench_function(state.L);
        LuaDLL.lua_setglobal(state.L, "c_add");
        Check(state, "function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end");
        Check(state, "node = SceneObject('bench').node node.localPosition = { x = 1, y = 2, z = 3 }");
        // The sample game's vector class (its New sets a metatable), kept under a name of its own so
        // the rows above keep their plain-table constructor.
        string vectors = File.ReadAllText(Path.Combine(RepoRoot(), "samples", "tessel", "Lua", "Types", "Vector.lua"));
        LuaDLL.lua_pushstring(state.L, vectors);
        LuaDLL.lua_setglobal(state.L, "vector_source");
        Check(state, "local keep = _Vector3Ctor_ SampleVector3 = assert(loadstring(vector_source))() _Vector3Ctor_, vector_source = keep, nil");

        // The window bench's moving sprites without the window: 10,000 nodes, each moved once a frame by
        // the same loop, so handles, nodes and vectors are as cold in the caches as in a game's frame.
        Check(state, $"movers, xs, ys = {{}}, {{}}, {{}} for i = 1, {Movers} do movers[i] = SceneObject('m' .. i).node xs[i], ys[i] = i, -i end");
        (string Label, string Chunk, string Note)[] rows =
        [
            ("C function (two numbers)         ", $"local f, x = c_add, 0 for i = 1, {Calls} do x = f(x, 1) end", ""),
            ("static host fn, two numbers      ", $"local f = Screen.SetSize for i = 1, {Calls} do f(i, 2) end", "   (target at most 2)"),
            ("handle.number property           ", $"local n, x = node, 0 for i = 1, {Calls} do x = n.childCount end", "   (target at most 2)"),
            ("handle:get_number() direct       ", $"local n, x = node, 0 for i = 1, {Calls} do x = n:get_childCount() end", "   (target at most 2.5)"),
            ("getter kept in a local, g(handle)", $"local n, g, x = node, node.get_childCount, 0 for i = 1, {Calls} do x = g(n) end", ""),
            ("Class.number static property     ", $"local S, x = Screen, 0 for i = 1, {Calls} do x = S.width end", ""),
            ("static getter called directly    ", $"local f, x = Screen.get_width, 0 for i = 1, {Calls} do x = f() end", ""),
            ("handle.vector3 property          ", $"local n, x = node, 0 for i = 1, {Calls} do x = n.localPosition end", ""),
            ("handle.localRotation (a handle)  ", $"local n, x = node, 0 for i = 1, {Calls} do x = n.localRotation end", ""),
            ("handle.vector3 = kept table        ", $"local n, t = node, {{ x = 1, y = 2, z = 0 }} for i = 1, {Calls} do n.localPosition = t end", ""),
            ("script table {x, y, z} alone       ", $"local t for i = 1, {Calls} do t = {{ x = i, y = 2, z = 0 }} end", ""),
            ("handle.vector3 = {x, y, z}         ", $"local n = node for i = 1, {Calls} do n.localPosition = {{ x = i, y = 2, z = 0 }} end", ""),
            ("the sample's Vector3.New alone     ", $"local t, V = nil, SampleVector3 for i = 1, {Calls} do t = V.New(i, 2, 0) end", ""),
            ("handle.vector3 = Vector3.New(...)  ", $"local n, V = node, SampleVector3 for i = 1, {Calls} do n.localPosition = V.New(i, 2, 0) end", "   (the sample's pattern)"),
            ("10,000 nodes moved, per node       ", $"local nodes, xs, ys, V, sin, cos = movers, xs, ys, SampleVector3, math.sin, math.cos for f = 1, {Calls / Movers} do local t = f * 0.016 for i = 1, #nodes do nodes[i].localPosition = V.New(xs[i] + 20 * cos(t + i), ys[i] + 20 * sin(t + i), 0) end end", "   (x 10,000: the window bench's script a frame)"),
        ];
        // A filter (a piece of a row's label) keeps the C row and the rows it matches: for profiling one path.
        if (args.Length > 0)
            rows = [rows[0], .. rows.Skip(1).Where(row => row.Label.Contains(args[0], StringComparison.OrdinalIgnoreCase))];
        // Every round runs every row, the order alternating, so load on the machine falls on all alike.
        var samples = new double[rows.Length][];
        for (int k = 0; k < rows.Length; k++)
        {
            samples[k] = new double[Rounds];
            Check(state, rows[k].Chunk); // warm-up
        }
        for (int r = 0; r < Rounds; r++)
        {
            for (int j = 0; j < rows.Length; j++)
            {
                int k = r % 2 == 0 ? j : rows.Length - 1 - j;
                long start = Stopwatch.GetTimestamp();
                if (!state.DoString(rows[k].Chunk, rows[k].Label.Trim())) throw new InvalidOperationException(rows[k].Label.Trim() + " failed");
                samples[k][r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
            }
        }
        foreach (double[] s in samples)
            Array.Sort(s);
        double cMin = samples[0][0], cMedian = samples[0][Rounds / 2];
        Console.WriteLine($"{rows[0].Label}  min {cMin:F1}  median {cMedian:F1} ns per call");
        for (int k = 1; k < rows.Length; k++)
        {
            double min = samples[k][0], median = samples[k][Rounds / 2];
            Console.WriteLine($"{rows[k].Label}  min {min:F1}  median {median:F1} ns per call   ratio to C min {min / cMin:F2}  median {median / cMedian:F2}{rows[k].Note}");
        }
        state.Close();
        wLua.L = null;
        Engine.Engine.Reset();
        Directory.Delete(root, recursive: true);
        return 0;
    }

    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Orin.slnx")))
                return d;
        }
        throw new InvalidOperationException("the repository (Orin.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static void Check(LuaState state, string chunk)
    {
        if (!state.DoString(chunk)) throw new InvalidOperationException("bench setup failed: " + chunk);
    }
}

/*
 * Maps a benchmark name from the command line to the method that runs it and turns the result into
 * the process exit code. Main runs the one named by the first argument, or the whole table in turn
 * when there are no arguments. The table also supplies the headings and the list of known names,
 * so a new entry needs no change in Main.
 */
namespace Orin.Bench;

internal static class Program
{
    /// <summary>
    /// The key is matched exactly, including case. Summary is printed as the heading before the
    /// run; Run receives the arguments after the name and returns a status where 0 lets the loop go
    /// on. The entries are only delegates, so building the table starts no benchmark.
    /// </summary>
    private static readonly Dictionary<string, (string Summary, Func<string[], int> Run)> s_benchmarks = new()
    {
        ["boundary"] = ("cost of a host function called from a script, against the same function in C", BoundaryBench.Run),
        ["binding"] = ("generated binding functions through handles, against the same C baseline", BindingBench.Run),
        ["physics"] = ("ray casts per second against 100, 1,000 and 10,000 colliders, against testing every collider", PhysicsBench.Run),
        ["window"] = ("frames per second for 1k, 10k, 50k sprites, static and moved by a script, through the engine against plain window-library calls", WindowBench.Run),
        ["update"] = ("resource download from nginx (five in flight, one start per frame), against curl --parallel-max 5", UpdateBench.Run),
        ["flood"] = ("a python3 peer floods one connection while the player steps frames: peak RSS, longest frame, messages per second", FloodBench.Run),
        ["reload"] = ("hot reload: a script file write to the new code running, against the frame time", ReloadBench.Run),
        ["net"] = ("messages through the network thread and an echo server, against a plain socket", NetBench.Run),
        ["datatables"] = ("a 50,000-row table from CreateDataConfig and 100,000 look-ups from a script, against C# and Lua parses", DataTablesBench.Run),
        ["scale"] = ("frame costs for 1k, 10k and 50k objects: script iteration, routines, destroy-all, moving sprites; growth per step", ScaleBench.Run),
        ["boot"] = ("process start to \"StartGame\" and peak memory, headless and in a window, plain JIT against ReadyToRun and the native player (and love if installed)", BootBench.Run),
        ["memory"] = ("resident memory with a window two seconds after \"StartGame\", by mapping kind (GL driver, runtime, heaps), against love if installed", MemoryBench.Run),
        ["skeletons"] = ("200 skeletons of 30 bones animating: frame time against plain objects, and one skeleton's update", VisualBench.Skeletons),
        ["motiontween"] = ("10,000 concurrent motion-component moves against the same moves on the main tween engine", VisualBench.MotionTweens),
        ["bundles"] = ("200 pictures and 200 texts from a bundle, asynchronously, against reading and decoding them loose", BundleBench.Run),
        ["particles"] = ("frame time of 10 particle systems of 5,000 particles, against the same scene without particles", ParticlesBench.Run),
        ["showcase"] = ("the harbour sample played headless for N game minutes (default 10), against the small sample, memory each minute; then its frame time in a window against an empty scene ([MINUTES] [--window | --headless] [--rounds R])", ShowcaseBench.Run),
        ["skinning"] = ("100 skinned characters of 2,000 vertices (CPU skinning), against the same meshes unskinned", SkinningBench.Run),
        ["jitroom"] = ("how often LuaJIT's compiler is stuck without room for its code over many starts, the runtime's own state against the host's prepared one, and a hot loop's time against the interpreter ([STARTS])", JitRoomBench.Run),
        ["ui"] = ("a scroll view of 2,000 laid-out items dragged against standing still; event-system cost per pointer event", UIBench.Run),
    };

    private static int Main(string[] args)
    {
        // Only the first argument is taken as a name: "physics 100 1000" selects physics alone and
        // leaves the two numbers for it.
        string[] names = args.Length > 0 ? [args[0]] : [.. s_benchmarks.Keys];
        foreach (string name in names)
        {
            // Can fail only for a name typed by the user, since the default list comes from the
            // table's own keys.
            if (!s_benchmarks.TryGetValue(name, out var bench))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", s_benchmarks.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}: {bench.Summary}");
            // With "physics 100 1000" the benchmark sees 100 and 1000. In a run of the whole table
            // it gets an empty array, so each benchmark falls back on its own defaults.
            int status = bench.Run(args.Length > 1 ? args[1..] : []);
            // The first failing benchmark ends the run: later ones are not started, and its status
            // becomes the exit code.
            if (status != 0) return status;
        }
        return 0;
    }
}

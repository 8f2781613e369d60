namespace Orin.Bindings.Generator.Tests;

/// <summary>
/// The generated text of a small declared type, compared with the stored snapshot. After a deliberate
/// change to the output, run once with ORIN_UPDATE_SNAPSHOTS=1 and review the snapshot's diff.
/// </summary>
public sealed class SnapshotTests
{
    // Every member kind the generator handles: fields (writable and read-only), properties (static,
    // read-only), overloads (one left out because it cannot cross), optional arguments, constructors
    // told apart by count and by kind, operators, hand-written functions (one a body alone), a value type
    // with a module, and a flat library.
    private const string Probe = @"
namespace Probe
{
    public struct Spot
    {
        public float x;
        public Spot(float x) { this.x = x; }
        public static bool operator ==(Spot a, Spot b) => a.x == b.x;
        public static bool operator !=(Spot a, Spot b) => a.x != b.x;
        public static Spot operator *(Spot a, float k) => new(a.x * k);
        public override bool Equals(object? o) => o is Spot s && s.x == x;
        public override int GetHashCode() => x.GetHashCode();
    }

    public class Thing
    {
        public int count;
        public readonly string label = """";
        public Thing() { }
        public Thing(string name) { label = name; }
        public Thing(Thing other) { label = other.label; }
        public static int made { get; set; }
        public Spot spot { get; set; }
        public string? note { get; }
        public void Move(float dx) { }
        public void Move(float dx, float dy = 2.5f) { }
        public void Move(out float moved) { moved = 0; }
        public Thing Copy(Spot at) => this;
        public Thing[] Children() => [];
    }
}

namespace Orin.Host
{
    [LuaBinding(typeof(Probe.Spot), ""Spot"", Creatable = true, Operators = [""__eq"", ""__mul""])]
    internal static partial class LuaSpot;

    [LuaBinding(typeof(Probe.Thing), ""Thing"", Creatable = true)]
    internal static unsafe partial class LuaThing
    {
        [LuaFunction(""Special""), System.Runtime.InteropServices.UnmanagedCallersOnly]
        private static int Special(System.IntPtr L) => 0;

        [LuaFunction(""get_count"")]
        private static int CountBody(System.IntPtr L) => 0;
    }

    [LuaLibrary(""Kit"")]
    internal static partial class KitLibrary
    {
        [LuaFunction(""Go"")]
        private static int Go(System.IntPtr L) => 0;

        [LuaFunction(""Stop"")]
        private static int Halt(System.IntPtr L) => 0;
    }
}";

    [Theory]
    [InlineData("LuaSpot.g.cs")]
    [InlineData("LuaThing.g.cs")]
    [InlineData("Lua_Register.g.cs")]
    [InlineData("KitLibrary.Library.g.cs")]
    public void The_output_matches_its_snapshot(string file)
    {
        var (diagnostics, sources) = GeneratorRun.Run(Probe);
        Assert.Empty(diagnostics);
        string path = Path.Combine(GeneratorRun.RepoRoot(), "tests", "Orin.Bindings.Generator.Tests", "snapshots", file + ".txt");
        string actual = sources[file].ReplaceLineEndings("\n");
        if (Environment.GetEnvironmentVariable("ORIN_UPDATE_SNAPSHOTS") == "1") File.WriteAllText(path, actual);
        Assert.True(File.Exists(path), "no snapshot " + path + "; run with ORIN_UPDATE_SNAPSHOTS=1 to write it");
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), actual);
    }
}

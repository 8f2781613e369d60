/*
 * Checks the exact id and text of the generator's diagnostics by running it over small
 * declarations in memory. The binding tests share the Box type and vary only the attribute's
 * options through Report, while the library test supplies its own source. Both paths sort the
 * messages ordinally, so expectations depend on the text and not on the order of reporting.
 */
namespace Orin.Bindings.Generator.Tests;

/// <summary>What the generator reports about a declaration.</summary>
public sealed class DiagnosticTests
{
    /// <summary>
    /// Each member stands for one case: size can cross, kind has a type that cannot, Fill is
    /// generic, Take has a ref parameter, and Put has one overload of each sort. Adding a member
    /// that cannot cross adds a line to the reports below.
    /// </summary>
    private const string Type = @"
namespace Probe
{
    public class Box
    {
        public int size;
        public System.Type? kind;
        public void Fill<T>() { }
        public void Take(ref int n) { }
        public void Put(int n) { }
        public void Put(System.Type t) { }
    }
}";

    /// <summary>
    /// The options are pasted right after the "Box" argument, so a non-empty value must begin with
    /// a comma.
    /// </summary>
    private static string[] Report(string options) =>
        GeneratorRun.Run(Type, "namespace Orin.Host { [LuaBinding(typeof(Probe.Box), \"Box\"" + options + ")] internal static partial class LuaBox; }")
            .Diagnostics.Select(d => d.Id + " " + d.GetMessage(System.Globalization.CultureInfo.InvariantCulture)).OrderBy(s => s, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Members_left_out_are_named_with_the_reason_unless_excluded()
    {
        // Ordinal order puts capitals before lower case, so kind follows Fill and Take although
        // Box declares it earlier.
        Assert.Equal(
        [
            "ORIN003 Box.Fill is left out of the module: generic methods cannot cross; name it in Exclude to leave it out on purpose",
            "ORIN003 Box.Take is left out of the module: parameter 'n' is ref; name it in Exclude to leave it out on purpose",
            "ORIN003 Box.kind is left out of the module: its type System.Type? cannot cross; name it in Exclude to leave it out on purpose",
        ], Report(""));
        // "Put" has an overload that crosses, so its other overload is the naming rule at work, not a report.
        Assert.Empty(Report(", Exclude = [\"Fill\", \"Take\", \"kind\"]"));
    }

    /// <summary>
    /// All the cases exclude Fill, Take and kind to silence their ORIN003 lines, leaving one
    /// message to compare. The two operator cases differ: "__eqq" is not a known name, while
    /// "__mul" is known but Box has no multiplication operator.
    /// </summary>
    [Theory]
    [InlineData(", Exclude = [\"Fill\", \"Take\", \"kind\", \"sise\"]", "ORIN001 Exclude names 'sise', which Box does not declare as a public member")]
    [InlineData(", Exclude = [\"Fill\", \"Take\", \"kind\"], Only = [\"size\", \"Puts\"]", "ORIN001 Only names 'Puts', which Box does not declare as a public member")]
    [InlineData(", Exclude = [\"Fill\", \"Take\", \"kind\"], Operators = [\"__eqq\"]", "ORIN002 Operators names '__eqq', which is not one of __eq, __mul, __add, __sub, __div")]
    [InlineData(", Exclude = [\"Fill\", \"Take\", \"kind\"], Operators = [\"__mul\"]", "ORIN002 Operators names '__mul', but Box declares no op_Multiply whose operands can cross")]
    public void Unknown_names_in_the_options_are_reported(string options, string expected)
    {
        Assert.Equal([expected], Report(options));
    }

    [Fact]
    public void A_library_function_not_shaped_as_a_body_is_reported()
    {
        // Each function breaks one half of the required shape: Go has the right signature but
        // carries UnmanagedCallersOnly, and Count lacks that attribute but returns a string. Both
        // get the same wording.
        string[] report = GeneratorRun.Run(@"
namespace Orin.Host
{
    [LuaLibrary(""Kit"")]
    internal static unsafe partial class Kit
    {
        [LuaFunction(""Go""), System.Runtime.InteropServices.UnmanagedCallersOnly]
        private static int Go(System.IntPtr L) => 0;

        [LuaFunction(""Count"")]
        private static string Count(System.IntPtr L) => """";
    }
}").Diagnostics.Select(d => d.Id + " " + d.GetMessage(System.Globalization.CultureInfo.InvariantCulture)).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(
        [
            "ORIN004 Kit.Count is marked LuaFunction in a library but is not 'static int Count(IntPtr L)' without UnmanagedCallersOnly",
            "ORIN004 Kit.Go is marked LuaFunction in a library but is not 'static int Go(IntPtr L)' without UnmanagedCallersOnly",
        ], report);
    }
}

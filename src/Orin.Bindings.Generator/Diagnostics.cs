/*
 * Shared descriptors for the generator's warnings. ModuleWriter hands them to Diagnostic.Create
 * with the message arguments in placeholder order, so reordering a format's placeholders means
 * changing its call sites as well.
 */
using Microsoft.CodeAnalysis;

namespace Orin.Bindings.Generator;

/// <summary>What the generator reports about a declaration. All are warnings, which the build treats as errors.</summary>
internal static class Diagnostics
{
    private const string Category = "Orin.Bindings";

    public static readonly DiagnosticDescriptor UnknownMember = new(
        "ORIN001", "Unknown member name in a module option",
        "{0} names '{1}', which {2} does not declare as a public member", Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    /// <summary>
    /// {1} completes the sentence and comes from the caller: "which is not one of __eq, __mul, ..."
    /// for an unlisted name, or "but Foo declares no op_Addition whose operands can cross" for a
    /// listed one.
    /// </summary>
    public static readonly DiagnosticDescriptor UnknownOperator = new(
        "ORIN002", "Unknown operator in a module option",
        "Operators names '{0}', {1}", Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor SkippedMember = new(
        "ORIN003", "Member left out of a module",
        "{0}.{1} is left out of the module: {2}; name it in Exclude to leave it out on purpose", Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor LibraryFunctionShape = new(
        "ORIN004", "Library function of the wrong shape",
        "{0}.{1} is marked LuaFunction in a library but is not 'static int {1}(IntPtr L)' without UnmanagedCallersOnly", Category, DiagnosticSeverity.Warning, isEnabledByDefault: true);
}

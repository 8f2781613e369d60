/*
 * Compiles the given source texts in memory with the host's attribute files, runs BindingGenerator
 * over them and returns its diagnostics and generated texts. Run asserts on the way that the input
 * compiles and the generator did not throw, so a broken probe fails here and not in the calling
 * test. RepoRoot finds the attribute files on disk.
 */
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Orin.Bindings.Generator;

namespace Orin.Bindings.Generator.Tests;

/// <summary>Runs the binding generator over a few source texts, with the host's real attribute declarations.</summary>
internal static class GeneratorRun
{
    /// <summary>
    /// The compiler fills in the caller's source path, so the caller must sit two folders below the
    /// root: tests/Orin.Bindings.Generator.Tests/X.cs gives the folder that holds tests.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    public static (ImmutableArray<Diagnostic> Diagnostics, IReadOnlyDictionary<string, string> Sources) Run(params string[] sources)
    {
        string attributes = Path.Combine(RepoRoot(), "src", "Orin.Host", "script_host", "bindings");
        IEnumerable<string> texts = sources
            .Append("global using System;")
            .Append(File.ReadAllText(Path.Combine(attributes, "LuaBindingAttribute.cs")))
            .Append(File.ReadAllText(Path.Combine(attributes, "LuaFunctionAttribute.cs")))
            .Append(File.ReadAllText(Path.Combine(attributes, "LuaLibraryAttribute.cs")));
        // The runtime lists its assemblies in this one string, joined by the platform's path
        // separator.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Probe",
            texts.Select(t => CSharpSyntaxTree.ParseText(t, new CSharpParseOptions(LanguageVersion.Preview))),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGenerators(compilation);
        GeneratorRunResult result = driver.GetRunResult().Results.Single();
        // The driver catches a generator's exception and stores it in the result, so without this
        // check a crash could pass for empty output.
        Assert.Null(result.Exception);
        return (result.Diagnostics, result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString()));
    }
}

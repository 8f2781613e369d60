/*
 * Generates C# source from attributed classes through two independent pipelines. Binding classes
 * are collected and emitted as one batch, because a module's base class name comes from a catalog
 * of all modules. Library classes are handled one at a time, each giving its own source.
 */
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Orin.Bindings.Generator;

/// <summary>Writes every binding module declared with LuaBinding, and the registration list that
/// runs their two passes.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Orin.Host.LuaBindingAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<INamedTypeSymbol> declarations = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);

        // Collect passes on one array, even an empty one, so Emit also runs when no class carries
        // the attribute and still adds the catalog and register sources.
        context.RegisterSourceOutput(declarations.Collect(), static (spc, decls) => Emit(spc, decls));

        IncrementalValuesProvider<LibraryModel?> libraries = context.SyntaxProvider.ForAttributeWithMetadataName(
            "Orin.Host.LuaLibraryAttribute",
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => LibraryModel.From(ctx));
        context.RegisterSourceOutput(libraries, static (spc, library) =>
        {
            if (library is null) return;
            // A bad method is reported but does not stop the library's source from being added.
            foreach (string bad in library.BadMethods)
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.LibraryFunctionShape, library.Location, library.ClassName, bad));
            spc.AddSource(library.ClassName + ".Library.g.cs", SourceText.From(library.Write(), Encoding.UTF8));
        });
    }

    private static void Emit(SourceProductionContext spc, ImmutableArray<INamedTypeSymbol> decls)
    {
        // Declarations without a model drop out here. Ordinal sorting keeps the output order
        // independent of culture and, for distinct class names, of discovery order; it also
        // settles which module the catalog keeps when two bind the same type.
        ImmutableArray<ModuleModel> modules = [.. decls
            .Select(ModuleModel.From)
            .Where(m => m is not null)
            .Select(m => m!)
            .OrderBy(m => m.ClassName, System.StringComparer.Ordinal)];
        // Built from the full list before the loop, so a module can find a base that sorts after
        // it.
        var catalog = new BindingCatalog(modules);
        var described = ImmutableArray.CreateBuilder<(ModuleModel, string?, System.Collections.Generic.IReadOnlyList<CatalogEntry>)>();
        foreach (ModuleModel module in modules)
        {
            var writer = new ModuleWriter(module, catalog);
            // Write runs before the writer's Diagnostics and Entries are read below.
            string text = writer.Write();
            foreach (Diagnostic d in writer.Diagnostics) spc.ReportDiagnostic(d);
            spc.AddSource(module.Declaration.Name + ".g.cs", SourceText.From(text, Encoding.UTF8));
            described.Add((module, catalog.BaseClassOf(module), writer.Entries));
        }
        spc.AddSource("Lua_Catalog.g.cs", SourceText.From(CatalogWriter.Write(described.ToImmutable()), Encoding.UTF8));
        spc.AddSource("Lua_Register.g.cs", SourceText.From(RegisterWriter.Write(modules), Encoding.UTF8));
    }
}

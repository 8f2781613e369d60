/*
 * Turns the LuaBinding attribute on a class, and the LuaFunction attributes on its methods, into
 * the settings one module is written from. From reads them off the Roslyn symbols and returns null
 * when the attribute is absent or does not name a usable type. ModuleWriter then reads the fields,
 * asks Wants about each member of the bound type, and lets IsValueType and IsEngineObject shape
 * the code it emits for self.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Orin.Bindings.Generator;

/// <summary>One declaration: the bound type, the script class name and the options.</summary>
internal sealed class ModuleModel
{
    public INamedTypeSymbol Declaration = null!;
    public Location? Location;
    public INamedTypeSymbol Bound = null!;
    public string ClassName = "";
    public INamedTypeSymbol? ExplicitBase;
    public bool NoBase;
    public bool Creatable;
    public bool DirectLookup;
    public ImmutableHashSet<string> Exclude = [];
    /// <summary>
    /// Null means no restriction, while an empty set makes Wants refuse every name.
    /// </summary>
    public ImmutableHashSet<string>? Only;
    public ImmutableArray<string> Operators = [];

    /// <summary>Hand-written functions: script name → method name in the declaration; a method without
    /// UnmanagedCallersOnly is a body, and the generator writes its boundary wrapper.</summary>
    public List<(string Script, string Method, bool Body)> HandWritten = [];

    public static ModuleModel? From(INamedTypeSymbol declaration)
    {
        AttributeData? attr = declaration.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Orin.Host.LuaBindingAttribute");
        if (attr is null || attr.ConstructorArguments.Length < 2) return null;
        // A typeof naming an array, for example, yields another kind of symbol, so no model is
        // made for it.
        if (attr.ConstructorArguments[0].Value is not INamedTypeSymbol bound) return null;
        var model = new ModuleModel
        {
            Declaration = declaration,
            Bound = bound,
            ClassName = attr.ConstructorArguments[1].Value as string ?? bound.Name,
            Location = attr.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? declaration.Locations.FirstOrDefault(),
        };
        foreach (KeyValuePair<string, TypedConstant> named in attr.NamedArguments)
        {
            // Options the declaration does not mention keep their field initialisers, so
            // DirectLookup stays false and Only stays null.
            switch (named.Key)
            {
                case "Base": model.ExplicitBase = named.Value.Value as INamedTypeSymbol; break;
                case "NoBase": model.NoBase = named.Value.Value is true; break;
                case "Creatable": model.Creatable = named.Value.Value is true; break;
                case "DirectLookup": model.DirectLookup = named.Value.Value is true; break;
                case "Exclude": model.Exclude = [.. Strings(named.Value)]; break;
                case "Only": model.Only = [.. Strings(named.Value)]; break;
                case "Operators": model.Operators = [.. Strings(named.Value)]; break;
            }
        }
        foreach (IMethodSymbol method in declaration.GetMembers().OfType<IMethodSymbol>())
        {
            AttributeData? fn = method.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Orin.Host.LuaFunctionAttribute");
            if (fn is { ConstructorArguments.Length: 1 } && fn.ConstructorArguments[0].Value is string script)
            {
                // [LuaFunction("Foo")] on a method FooImpl gives ("Foo", "FooImpl", true), for
                // which ModuleWriter emits Fn_Foo; with UnmanagedCallersOnly the flag is false and
                // &FooImpl is registered directly.
                model.HandWritten.Add((script, method.Name, !method.GetAttributes().Any(a => a.AttributeClass?.Name == "UnmanagedCallersOnlyAttribute")));
            }
        }
        return model;
    }

    /// <summary>
    /// Null elements are dropped, and a constant that is not an array counts as an empty list.
    /// </summary>
    private static IEnumerable<string> Strings(TypedConstant c) =>
        c.Kind == TypedConstantKind.Array ? c.Values.Select(v => v.Value as string).Where(s => s is not null).Select(s => s!) : [];

    /// <summary>
    /// Exclude wins over Only: with Only = {A, B} and Exclude = {B}, just A is wanted. Names
    /// compare case-sensitively.
    /// </summary>
    public bool Wants(string memberName) =>
        !Exclude.Contains(memberName) && (Only is null || Only.Contains(memberName));

    public bool IsValueType => Bound.IsValueType;

    public bool IsEngineObject
    {
        get
        {
            // The walk starts at the bound type itself, so a binding of EngineObject counts as
            // well as one of its subclasses.
            for (INamedTypeSymbol? t = Bound; t is not null; t = t.BaseType)
            {
                if (t.ToDisplayString() == "Orin.Engine.EngineObject") return true;
            }
            return false;
        }
    }
}

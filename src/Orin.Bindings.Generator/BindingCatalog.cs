/*
 * Maps each bound host type to its module and answers which script class name a type or its base
 * goes by. The constructor fills the map once; later calls only read it.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;

namespace Orin.Bindings.Generator;

/// <summary>Which host types have modules, under which script class names.</summary>
internal sealed class BindingCatalog
{
    private readonly Dictionary<ITypeSymbol, ModuleModel> m_byType = new(SymbolEqualityComparer.Default);

    public BindingCatalog(ImmutableArray<ModuleModel> modules)
    {
        foreach (ModuleModel m in modules)
        {
            // The first module for a type wins, so the caller's order decides between duplicates.
            if (!m_byType.ContainsKey(m.Bound)) m_byType.Add(m.Bound, m);
        }
    }

    /// <summary>
    /// Constructed generics are looked up by their definition: List&lt;int&gt; asks for
    /// List&lt;T&gt;.
    /// </summary>
    public string? ClassNameOf(ITypeSymbol type) =>
        m_byType.TryGetValue(type.OriginalDefinition, out ModuleModel? m) ? m.ClassName : null;

    public bool IsBound(ITypeSymbol type) => m_byType.ContainsKey(type.OriginalDefinition);

    /// <summary>The script class of the nearest base type that has a module.</summary>
    public string? BaseClassOf(ModuleModel module)
    {
        if (module.NoBase) return null;
        // An explicit base with no module gives null; the walk below is not tried.
        if (module.ExplicitBase is not null) return ClassNameOf(module.ExplicitBase);
        for (INamedTypeSymbol? t = module.Bound.BaseType; t is not null; t = t.BaseType)
        {
            if (ClassNameOf(t) is string name) return name;
        }
        return null;
    }
}

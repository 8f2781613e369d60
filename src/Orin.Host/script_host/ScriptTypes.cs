using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Resolves component kinds named by scripts: the program's own types first, then the
/// engine's types of that short name (abstract bases included, so "Behaviour" finds every behaviour).</summary>
public static class ScriptTypes
{
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    public static Type? FindComponentType(string name)
    {
        if (s_cache.TryGetValue(name, out Type? cached)) return cached;
        Type? found = FindIn(typeof(ScriptTypes).Assembly, name) ?? ComponentTypes.Find(name) ?? FindIn(typeof(Component).Assembly, name);
        // only hits are kept: assemblies added later may still supply the name
        if (found is not null) s_cache[name] = found;
        return found;
    }

    public static Type RequireComponentType(string name) =>
        FindComponentType(name) ?? throw new ArgumentException($"no component kind named '{name}'");

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static Type? FindIn(Assembly assembly, string name)
    {
        foreach (Type t in assembly.GetTypes())
        {
            if ((t.Name == name || t.FullName == name) && typeof(Component).IsAssignableFrom(t)) return t;
        }
        return null;
    }
}

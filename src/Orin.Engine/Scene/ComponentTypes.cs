using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orin.Engine;

/// <summary>Resolves component type names of scene documents and look-ups by name. Assemblies added
/// later win over earlier ones and over the engine's own; a name is a short or a full type name.</summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly List<Assembly> assemblies = [];
    private static readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);

    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            assemblies.Remove(assembly);
            assemblies.Insert(0, assembly);
            cache.Clear();
        }
    }

    /// <summary>The concrete component type of that name, or none.</summary>
    public static Type? Find(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        lock (gate)
        {
            if (cache.TryGetValue(typeName, out Type? cached))
                return cached;
            Type? found = null;
            foreach (Assembly a in assemblies.Append(typeof(Component).Assembly))
            {
                found = ComponentsOf(a)
                    .Where(t => t.FullName == typeName || t.Name == typeName)
                    .OrderBy(t => t.FullName == typeName ? 0 : 1)
                    .ThenBy(t => t.FullName, StringComparer.Ordinal)
                    .FirstOrDefault();
                if (found is not null)
                    break;
            }
            cache[typeName] = found;
            return found;
        }
    }

    internal static void Reset()
    {
        lock (gate)
        {
            assemblies.Clear();
            cache.Clear();
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static IEnumerable<Type> ComponentsOf(Assembly a)
    {
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is not null && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))!;
    }
}

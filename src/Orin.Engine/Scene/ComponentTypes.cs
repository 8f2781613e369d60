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

    // Listing an assembly's types is the costly part (most of the native player's boot when it
    // was done per name), so each assembly is listed once and indexed by both names.
    // Indexing starts on a worker when an assembly is added, so that it overlaps the rest of the
    // engine's start; the first look-up waits for it.
    private static readonly Dictionary<Assembly, Lazy<Dictionary<string, Type>>> indexes = [];

    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            assemblies.Remove(assembly);
            assemblies.Insert(0, assembly);
            cache.Clear();
            Lazy<Dictionary<string, Type>> engine = IndexOf(typeof(Component).Assembly);
            Lazy<Dictionary<string, Type>> added = IndexOf(assembly);
            if (!engine.IsValueCreated || !added.IsValueCreated)
                ThreadPool.UnsafeQueueUserWorkItem(_ => Warm(engine, added), null);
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
                if (IndexOf(a).Value.TryGetValue(typeName, out found))
                    break;
            }
            cache[typeName] = found;
            return found;
        }
    }

    /// <summary>A full name maps to its type; a short name to the type of that name with the lowest
    /// full name (ordinal). A full name wins where a string is both.</summary>
    private static Lazy<Dictionary<string, Type>> IndexOf(Assembly a)
    {
        if (!indexes.TryGetValue(a, out Lazy<Dictionary<string, Type>>? index))
            indexes[a] = index = new(() => Index(a), LazyThreadSafetyMode.ExecutionAndPublication);
        return index;
    }

    // A failure is kept by the lazy value and met again by the first look-up on the main thread.
    private static void Warm(Lazy<Dictionary<string, Type>> engine, Lazy<Dictionary<string, Type>> added)
    {
        try
        {
            _ = engine.Value;
            _ = added.Value;
        }
        catch (Exception)
        {
        }
    }

    private static Dictionary<string, Type> Index(Assembly a)
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        Type[] types = [.. ComponentsOf(a).OrderBy(t => t.FullName, StringComparer.Ordinal)];
        foreach (Type t in types)
            index.TryAdd(t.Name, t);
        foreach (Type t in types)
        {
            if (t.FullName is not null)
                index[t.FullName] = t;
        }
        return index;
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

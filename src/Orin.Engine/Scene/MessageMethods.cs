/*
 * Resolves a message name to one public instance method of a type, first listing candidates per
 * type and name, then choosing among them by argument; the cached list doesn't depend on the
 * argument.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orin.Engine;

/// <summary>Finds the methods that <see cref="SceneObject.SendMessage"/> calls.</summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> candidates = new();

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    public static (MethodInfo? Method, bool PassArg) Find(Type type, string name, object? arg)
    {
        MethodInfo[] methods = candidates.GetOrAdd((type, name), key => [.. key.Item1
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == key.Item2 && !m.ContainsGenericParameters && m.GetParameters().Length <= 1)]);
        MethodInfo? withoutArg = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        MethodInfo? withArg = methods.FirstOrDefault(m => m.GetParameters().Length == 1 && Accepts(m.GetParameters()[0].ParameterType, arg));
        // Null prefers the parameterless overload, other arguments the one accepting them. With
        // Hit() and Hit(int), null and "a" pick Hit(), the text being dropped, while 5 picks
        // Hit(int).
        if (arg is null)
            return withoutArg is not null ? (withoutArg, false) : (withArg, withArg is not null);
        return withArg is not null ? (withArg, true) : (withoutArg, false);
    }

    /// <summary>
    /// The test allows no numeric conversion: a boxed int isn't accepted by a float parameter.
    /// </summary>
    private static bool Accepts(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(arg);
}

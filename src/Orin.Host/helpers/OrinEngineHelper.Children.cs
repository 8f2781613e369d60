/*
 * Looks up objects and components below a scene object, in three ways: by one name or path, by a
 * list of steps, or by a depth-first search for a bare name. The generic lookups run one of these
 * searches and then ask the object found for a component. The Find methods return null on a miss,
 * while the Require methods wrap them and throw InvalidOperationException instead.
 */
using Orin.Engine;

namespace Orin.Host;

public static partial class OrinEngineHelper
{
    /// <summary>The child at a name or a "/"-joined path of nested children's names, or none.</summary>
    public static SceneObject? FindChild(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        return obj.node.Find(name)?.sceneObject;
    }

    /// <summary>Each name looked up under the result of the previous step; the object itself for no names.</summary>
    public static SceneObject? FindChild(SceneObject obj, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(names);
        SceneObject? current = obj;
        foreach (string name in names)
        {
            // Each step goes through the single-name overload, so an entry may itself be a path:
            // "a/b" then "c" reaches the same child as "a", "b", "c".
            current = FindChild(current, name);
            if (current is null)
                return null;
        }
        return current;
    }

    /// <summary>Depth first, the object itself before its children, children in order.</summary>
    public static SceneObject? FindChildRecursively(SceneObject obj, string name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(name);
        // The whole name is compared exactly, so a "/" here is an ordinary character and not a
        // path separator.
        if (obj.name == name)
            return obj;
        SceneNode node = obj.node;
        for (int i = 0; i < node.childCount; i++)
        {
            if (FindChildRecursively(node.GetChild(i).sceneObject, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Null means either that the child is missing or that it has no such component.
    /// </summary>
    public static T? FindChild<T>(SceneObject obj, string name) where T : class => FindChild(obj, name)?.GetComponent<T>();

    public static T? FindChildComponent<T>(SceneObject obj, IReadOnlyList<string> names) where T : class =>
        FindChild(obj, names)?.GetComponent<T>();

    /// <summary>
    /// Only the first object with the name is asked: if it lacks the component the result is null,
    /// even when a later object of that name has one.
    /// </summary>
    public static T? FindChildComponentRecursively<T>(SceneObject obj, string name) where T : class =>
        FindChildRecursively(obj, name)?.GetComponent<T>();

    public static SceneObject RequireChild(SceneObject obj, string name) =>
        FindChild(obj, name) ?? throw new InvalidOperationException($"Child with name {name} not found in {obj}");

    public static SceneObject RequireChild(SceneObject obj, IReadOnlyList<string> names) =>
        FindChild(obj, names) ?? throw new InvalidOperationException($"Child not found in {obj}");

    public static T RequireChild<T>(SceneObject obj, string name) where T : class =>
        FindChild<T>(obj, name) ?? throw new InvalidOperationException($"Component with child name {name} and type {typeof(T).Name} not found in {obj}");

    /// <summary>
    /// An empty list asks the object itself for the component, hence the guard before the last name
    /// is read for the message. A null list has already thrown in the lookup.
    /// </summary>
    public static T RequireChild<T>(SceneObject obj, IReadOnlyList<string> names) where T : class =>
        FindChildComponent<T>(obj, names)
        ?? throw new InvalidOperationException($"Component with type {typeof(T).Name} (last child name: {(names.Count > 0 ? names[^1] : "")}) not found in {obj}");
}

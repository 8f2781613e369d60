/*
 * Copies an object tree in two passes. CopyTree first creates the objects, nodes and components
 * outside any scene and records each original with its copy in a map shared by the whole
 * recursion. CopyMembers then fills the components' fields and properties, with Remap translating
 * references through the finished map. Only then is the copy attached to its parent or the active
 * scene, placed, and its activation refreshed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Orin.Engine;

/// <summary>Copies object trees. Copied per component: its enabled flag, public fields that are not
/// read-only, and public properties with a public getter and setter declared below the engine's base classes. A
/// reference to an object or component inside the copied tree is rewired to its copy; arrays and
/// lists are copied with their elements rewired; every other reference is shared.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by the component's runtime type, so the reflection in CopyableMembers isn't repeated
    /// for each instance.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> copyable = new();

    public static T Instantiate<T>(T original, SceneNode? parent, (Vector3 Position, Quaternion Rotation)? placement) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed)
            throw new ArgumentException($"the object to copy ('{original.name}') has been destroyed", nameof(original));
        if (parent is not null && parent.isDestroyed)
            throw new ArgumentException($"the parent '{parent.name}' has been destroyed", nameof(parent));
        SceneObject source = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"only scene objects and components can be copied, not {original.GetType().Name}", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(source, map);
        copy.name = source.name + "(Clone)";
        foreach (var (from, to) in map)
        {
            // Members wait until the map is complete, because a component on the root may refer to
            // a grandchild that is copied later. Nodes are skipped, as CopyTree has already
            // carried over their placement.
            if (from is Component fc and not SceneNode)
                CopyMembers(fc, (Component)to, map);
        }

        SceneWorld.Attach(copy.node, parent, parent is null ? SceneWorld.ActiveScene : null);
        // The world setters convert through the parent, so they must run after attaching. Without
        // a placement the copied local values stand.
        if (placement is { } p)
            copy.node.SetPositionAndRotation(p.Position, p.Rotation);
        SceneWorld.RefreshActivation(copy);
        // The map also holds nodes and components, so the caller gets the counterpart of exactly
        // what it passed in.
        return (T)map[original];
    }

    /// <summary>Copies the tree outside every scene: no component is awoken.</summary>
    internal static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        SceneObject copy = SceneObject.CreateDetached(source.name, source.node is RectNode);
        copy.SetActiveSelfQuietly(source.activeSelf);
        copy.layer = source.layer;
        copy.node.CopyPlacementFrom(source.node);
        if (source.node is RectNode sr && copy.node is RectNode cr)
            cr.CopyRectFrom(sr);
        map[source] = copy;
        map[source.node] = copy.node;
        foreach (Component c in source.components)
        {
            // CreateDetached has already made the copy's node, of the matching kind, so adding it
            // again here would duplicate it.
            if (c is SceneNode || c.isDestroyed)
                continue;
            Component cc = copy.AddComponent(c.GetType());
            // The enabled flag is declared on Behaviour, where CopyableMembers stops, so the
            // member pass wouldn't carry it over.
            if (c is Behaviour b)
                ((Behaviour)cc).enabled = b.enabled;
            map[c] = cc;
        }
        foreach (SceneNode child in source.node.children)
        {
            SceneObject childCopy = CopyTree(child.sceneObject, map);
            SceneWorld.Attach(childCopy.node, copy.node, null);
        }
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // Members run from the most derived type upwards, fields before properties within each
        // type, so a property setter sees the fields of its own type already copied.
        foreach (MemberInfo m in copyable.GetOrAdd(from.GetType(), CopyableMembers))
        {
            switch (m)
            {
                case FieldInfo f:
                    f.SetValue(to, Remap(f.GetValue(from), map));
                    break;
                case PropertyInfo p:
                    p.SetValue(to, Remap(p.GetValue(from), map));
                    break;
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object missing from the map lies outside the copied tree, and the reference
                // to it is kept.
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case Array array:
                {
                    // The copy keeps the element type, and recursion handles nested collections.
                    // An array holding a child and an outside object becomes one holding the
                    // child's copy and the same outside object.
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                        copy.SetValue(Remap(array.GetValue(i), map), i);
                    return copy;
                }
            // Only List<T> itself matches; a class derived from it falls through to the default
            // and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // The count is passed as capacity, so the new list starts empty and is filled
                    // by Add.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                        copy.Add(Remap(item, map));
                    return copy;
                }
            default:
                return value;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static MemberInfo[] CopyableMembers(Type type)
    {
        var members = new List<MemberInfo>();
        for (Type? t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            // DeclaredOnly limits each step to one level of the hierarchy, so an inherited field
            // isn't listed again for the derived type.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            members.AddRange(t.GetFields(flags).Where(f => !f.IsInitOnly));
            members.AddRange(t.GetProperties(flags).Where(p =>
                p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }));
        }
        return [.. members];
    }

    /// <summary>
    /// Compares exact types, since an assignability test would match every component and leave
    /// nothing to copy.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(ScriptComponent) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject);
}

using Orin.Engine;

namespace Orin.Host;

public static partial class LuaStatic
{
    /// <summary>"." is the object itself, ".." its parent; otherwise the first child of that name,
    /// each child's subtree searched before the next child when <paramref name="recursive"/> is set.</summary>
    public static SceneObject? FindChildDirect(SceneObject obj, string name, bool recursive)
    {
        if (name == ".") return obj;
        if (name == "..") return obj.node.parent?.sceneObject;
        return Walk(obj.node, name, recursive, prefix: false)?.sceneObject;
    }

    public static SceneObject? FindChildByPrefix(SceneObject obj, string prefix, bool recursive) =>
        Walk(obj.node, prefix, recursive, prefix: true)?.sceneObject;

    /// <summary>Every segment before the last "/" is a direct child ("." and ".." work there); the last
    /// segment may lie anywhere below the object reached. A path from "/" yields nothing.</summary>
    public static SceneObject? FindChild(SceneObject obj, string path)
    {
        if (path.StartsWith('/')) return null;
        SceneObject? current = obj;
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length - 1 && current is not null; i++)
        {
            current = FindChildDirect(current, segments[i], recursive: false);
        }
        return current is null ? null : FindChildDirect(current, segments[^1], recursive: true);
    }

    private static SceneNode? Walk(SceneNode node, string name, bool recursive, bool prefix)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            SceneNode child = node.GetChild(i);
            string childName = child.name;
            if (prefix ? childName.StartsWith(name, StringComparison.Ordinal) : childName == name) return child;
            if (recursive && Walk(child, name, recursive, prefix) is { } found) return found;
        }
        return null;
    }

    public static void SetLayer(SceneObject obj, int layer, bool allChildren)
    {
        obj.layer = layer;
        if (!allChildren) return;
        for (int i = 0; i < obj.node.childCount; i++)
        {
            SetLayer(obj.node.GetChild(i).sceneObject, layer, allChildren);
        }
    }

    /// <summary>The object's own component of that kind, else the first in the children's subtrees,
    /// child by child.</summary>
    public static Component? GetComponentInChildren(SceneObject obj, string typeName)
    {
        Type type = ScriptTypes.RequireComponentType(typeName);
        return FirstInTree(obj, type);
    }

    private static Component? FirstInTree(SceneObject obj, Type type)
    {
        if (obj.GetComponent(type) is { } own) return own;
        for (int i = 0; i < obj.node.childCount; i++)
        {
            if (FirstInTree(obj.node.GetChild(i).sceneObject, type) is { } found) return found;
        }
        return null;
    }

    public static Component[] GetComponents(SceneObject obj, string typeName) =>
        obj.GetComponents(ScriptTypes.RequireComponentType(typeName));

    public static Component[] GetComponentsInChildren(SceneObject obj, string typeName, bool includeInactive) =>
        obj.GetComponentsInChildren(ScriptTypes.RequireComponentType(typeName), includeInactive);

    /// <summary>Switches every renderer on the object and its active descendants off (or on again).</summary>
    public static void RenderHide(SceneObject obj, bool hide)
    {
        foreach (Component c in obj.GetComponents<Component>())
        {
            if (c is Behaviour b && IsRenderer(c.GetType())) b.enabled = !hide;
        }
        for (int i = 0; i < obj.node.childCount; i++)
        {
            SceneObject child = obj.node.GetChild(i).sceneObject;
            if (child.activeSelf) RenderHide(child, hide);
        }
    }

    // The renderer kinds (mesh, sprite, line, ...) share the name ending whatever their base.
    private static bool IsRenderer(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.Name.EndsWith("Renderer", StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

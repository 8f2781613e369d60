/*
 * Turns parsed JSON into objects with their nodes, components and field values, using one reader
 * per document. BuildScene and ReadTemplate both call ReadObject, which creates the tree
 * recursively and queues each component's fields instead of setting them. ApplyFields then works
 * through the queue, and ResolvePath finds the objects that values refer to by path. The roots
 * list must therefore be complete before ApplyFields runs. A scene's roots are placed and
 * activated last, while a template is returned without being placed.
 */
using System.Reflection;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Builds objects from scene documents (<c>{ "objects": [ ... ] }</c>) and template
/// documents (one object). The whole document is built outside the scene first and every field is
/// set; only then are the roots placed, so Awake sees a complete scene. A bad entry is logged,
/// naming what was wrong, and the rest of the document still loads.</summary>
internal sealed class SceneDocumentReader
{
    /// <summary>
    /// Resources parses template files with these options too; under the defaults, a comment or a
    /// trailing comma would throw a JsonException.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string label;
    /// <summary>
    /// ResolvePath starts its search here, so a root missing from the list can't be referred to;
    /// children are reached through their root's node.
    /// </summary>
    private readonly List<SceneObject> roots = [];
    // Objects, not tuples: a list of a tuple holding another library's struct has no precompiled code.
    private sealed record FieldSet(Component Component, JsonElement Fields, string Path);

    /// <summary>
    /// Kept in document order. The elements are views into the caller's JsonDocument, so the queue
    /// must be applied before that document is disposed.
    /// </summary>
    private readonly List<FieldSet> fieldSets = [];

    private SceneDocumentReader(string label)
    {
        this.label = label;
    }

    /// <summary>Checks the document's outline before anything is unloaded for it.</summary>
    public static string? CheckSceneOutline(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "the document is not a JSON object";
        // A missing "objects" passes and gives a scene with no objects, whereas { "objects": {} }
        // is refused.
        if (root.TryGetProperty("objects", out JsonElement objects) && objects.ValueKind != JsonValueKind.Array)
            return "\"objects\" is not an array";
        return null;
    }

    /// <summary>
    /// Expects a root that passed CheckSceneOutline: TryGetProperty throws on a root that isn't an
    /// object, and EnumerateArray on an "objects" that isn't an array.
    /// </summary>
    public static void BuildScene(JsonElement root, SceneData scene, string label)
    {
        var reader = new SceneDocumentReader(label);
        if (root.TryGetProperty("objects", out JsonElement objects))
        {
            foreach (JsonElement o in objects.EnumerateArray())
            {
                SceneObject? obj = reader.ReadObject(o, null, "");
                if (obj is not null)
                    reader.roots.Add(obj);
            }
        }
        reader.ApplyFields();
        // Two passes, so that all roots are in the scene before the first is activated. In a
        // single loop, the first root's components could wake while later roots were still
        // missing.
        foreach (SceneObject obj in reader.roots)
            SceneWorld.PlaceAsRoot(obj, scene, refresh: false);
        foreach (SceneObject obj in reader.roots)
            SceneWorld.RefreshActivation(obj);
    }

    public static SceneObject? ReadTemplate(JsonElement root, string label, string fallbackName)
    {
        var reader = new SceneDocumentReader(label);
        SceneObject? obj = reader.ReadObject(root, null, "", fallbackName);
        if (obj is null)
            return null;
        // The root is listed so that paths inside the template work; they begin with the root's
        // own name, as in "Tank/Turret".
        reader.roots.Add(obj);
        reader.ApplyFields();
        return obj;
    }

    private void Error(string message) => Log.Error($"{label}: {message}");

    /// <summary>
    /// Returns null only when the entry isn't a JSON object; other mistakes are logged and the
    /// object keeps what it had for that part. The fallback name isn't handed down, so an unnamed
    /// child is called "Object" even inside a template.
    /// </summary>
    private SceneObject? ReadObject(JsonElement e, SceneObject? parent, string parentPath, string fallbackName = "Object")
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"an object entry{Under(parentPath)} is not a JSON object");
            return null;
        }
        string name = fallbackName;
        if (e.TryGetProperty("name", out JsonElement n))
        {
            if (n.ValueKind == JsonValueKind.String)
                name = n.GetString()!;
            else
                Error($"an object name{Under(parentPath)} is not a string");
        }
        // With parent path "Tank" and name "Turret" this gives "Tank/Turret"; a root's path is
        // just its name. Messages use it to say where an error is.
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        bool hasRect = e.TryGetProperty("rect", out JsonElement rect);
        // The kind of node is settled at creation, and the cast to RectNode below relies on it.
        // The mere presence of "rect" decides, even if its value turns out not to be an object.
        SceneObject obj = SceneObject.CreateDetached(name, hasRect);
        if (parent is not null)
            SceneWorld.Attach(obj.node, parent.node, null);

        if (e.TryGetProperty("active", out JsonElement active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
                obj.SetActiveSelfQuietly(active.GetBoolean());
            else
                Error($"'{path}': \"active\" is not true or false");
        }
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            if (layer.TryGetInt32(out int l) && l is >= 0 and <= 31)
                obj.layer = l;
            else
                Error($"'{path}': \"layer\" must be a whole number from 0 to 31");
        }
        // With a "rect" present, "node" is ignored; rotation and scale are then read from the rect
        // itself.
        if (hasRect)
            ReadRect(rect, (RectNode)obj.node, path);
        else if (e.TryGetProperty("node", out JsonElement node))
            ReadPlacement(node, obj.node, path, withPosition: true);

        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement c in comps.EnumerateArray())
                    ReadComponent(c, obj, path);
            }
            else
            {
                Error($"'{path}': \"components\" is not an array");
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind == JsonValueKind.Array)
            {
                // The result can be dropped because the call attaches the child to obj itself; a
                // bad entry is logged and its siblings still load.
                foreach (JsonElement c in children.EnumerateArray())
                    ReadObject(c, obj, path);
            }
            else
            {
                Error($"'{path}': \"children\" is not an array");
            }
        }
        return obj;
    }

    private void ReadPlacement(JsonElement e, SceneNode node, string path, bool withPosition)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"'{path}': the node is not a JSON object");
            return;
        }
        // A property that is absent leaves the node's value as it was at creation.
        if (withPosition && e.TryGetProperty("position", out JsonElement p))
            Set(path, "position", () => node.localPosition = (Vector3)FieldConverter.Convert(p, typeof(Vector3), ResolvePath)!);
        if (e.TryGetProperty("rotation", out JsonElement r))
            Set(path, "rotation", () => node.localRotation = (Quaternion)FieldConverter.Convert(r, typeof(Quaternion), ResolvePath)!);
        if (e.TryGetProperty("scale", out JsonElement s))
            Set(path, "scale", () => node.localScale = (Vector3)FieldConverter.Convert(s, typeof(Vector3), ResolvePath)!);
    }

    private void ReadRect(JsonElement e, RectNode node, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"'{path}': the rect is not a JSON object");
            return;
        }
        Vector2 Read(JsonElement v) => (Vector2)FieldConverter.Convert(v, typeof(Vector2), ResolvePath)!;
        if (e.TryGetProperty("anchorMin", out JsonElement a))
            Set(path, "anchorMin", () => node.anchorMin = Read(a));
        if (e.TryGetProperty("anchorMax", out JsonElement b))
            Set(path, "anchorMax", () => node.anchorMax = Read(b));
        if (e.TryGetProperty("pivot", out JsonElement p))
            Set(path, "pivot", () => node.pivot = Read(p));
        if (e.TryGetProperty("sizeDelta", out JsonElement s))
            Set(path, "sizeDelta", () => node.sizeDelta = Read(s));
        if (e.TryGetProperty("anchoredPosition", out JsonElement ap))
            Set(path, "anchoredPosition", () => node.anchoredPosition = Read(ap));
        // Position is left out because a rect states its place with "anchoredPosition".
        ReadPlacement(e, node, path, withPosition: false);
    }

    /// <summary>
    /// The conversion must happen inside apply, not before the call, so that its FormatException is
    /// caught here. A bad value then costs one property: the assignment is never reached and the
    /// next property is still read.
    /// </summary>
    private void Set(string path, string what, Action apply)
    {
        try
        {
            apply();
        }
        catch (FormatException ex)
        {
            Error($"'{path}': \"{what}\": {ex.Message}");
        }
    }

    private void ReadComponent(JsonElement c, SceneObject obj, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
        {
            Error($"'{path}': a component entry has no \"type\" string");
            return;
        }
        string typeName = t.GetString()!;
        Type? type = ComponentTypes.Find(typeName);
        // Node types are refused as well, since the object already received its node when it was
        // created.
        if (type is null || typeof(SceneNode).IsAssignableFrom(type))
        {
            Error($"unknown component type '{typeName}' on '{path}'");
            return;
        }
        Component component;
        try
        {
            // Whatever goes wrong here costs only this component: the method returns before its
            // fields are queued, and the object's other components still load.
            component = obj.AddComponent(type);
        }
        catch (Exception ex)
        {
            Error($"component '{typeName}' on '{path}' couldn't be created: {ex.Message}");
            return;
        }
        // On a component that isn't a Behaviour, "enabled" is ignored without a message.
        if (c.TryGetProperty("enabled", out JsonElement enabled) && component is Behaviour b)
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
                b.enabled = enabled.GetBoolean();
            else
                Error($"component '{typeName}' on '{path}': \"enabled\" is not true or false");
        }
        if (c.TryGetProperty("fields", out JsonElement fields))
        {
            // Queued rather than set now, because a field may refer to an object further down the
            // document that doesn't exist yet.
            if (fields.ValueKind == JsonValueKind.Object)
                fieldSets.Add(new FieldSet(component, fields, path));
            else
                Error($"component '{typeName}' on '{path}': \"fields\" is not a JSON object");
        }
    }

    private void ApplyFields()
    {
        foreach (var (component, fields, path) in fieldSets)
        {
            Type type = component.GetType();
            // If a name occurs twice in "fields", both values are applied in turn and the later
            // one stands.
            foreach (JsonProperty f in fields.EnumerateObject())
            {
                MemberInfo? member = FieldConverter.FindSettable(type, f.Name);
                if (member is null)
                {
                    Error($"component '{type.Name}' on '{path}' has no field or settable property '{f.Name}'");
                    continue;
                }
                try
                {
                    // Conversion finishes before the member is touched, so a value that can't be
                    // converted leaves the member as it was.
                    object? value = FieldConverter.Convert(f.Value, FieldConverter.MemberType(member), ResolvePath);
                    FieldConverter.SetMember(member, component, value);
                }
                catch (FormatException ex)
                {
                    Error($"field '{f.Name}' of '{type.Name}' on '{path}': {ex.Message}");
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    // Reflection wraps what a property setter throws, so the inner exception's
                    // message is the one that tells the cause.
                    Error($"field '{f.Name}' of '{type.Name}' on '{path}': {ex.InnerException.Message}");
                }
            }
        }
    }

    /// <summary>An object of this document by its path of names from a root.</summary>
    private SceneObject? ResolvePath(string path)
    {
        // "Tank/Turret/Barrel" picks the root "Tank" and asks its node for "Turret/Barrel", while
        // "Tank" alone is the root itself. If several roots share a name, the first in the
        // document is used; a path that leads nowhere gives null.
        string[] parts = path.Split('/');
        SceneObject? root = roots.Find(r => r.name == parts[0]);
        if (root is null)
            return null;
        if (parts.Length == 1)
            return root;
        return root.node.Find(string.Join('/', parts.Skip(1)))?.sceneObject;
    }

    /// <summary>
    /// Empty at the top level, so a message reads "an object entry is not a JSON object"; below
    /// Tank it reads "an object entry under 'Tank' is not a JSON object".
    /// </summary>
    private static string Under(string parentPath) => parentPath.Length == 0 ? "" : $" under '{parentPath}'";
}

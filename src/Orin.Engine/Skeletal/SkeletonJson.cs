/*
 * Turns a skeleton's JSON text into a filled SkeletonData, checking references and shapes on the
 * way. The public Read parses the text and passes the root to the private one, which reads bones,
 * slots, skins, events and animations in that order, because each section looks up names from
 * those before it. Small helpers fetch typed values and supply defaults for missing ones. Deeper
 * methods report faults as InvalidOperationException with their place in the document, and the
 * public Read wraps those in an InvalidDataException that adds the skeleton's name.
 */
using System.Globalization;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Reads skeleton data from its JSON document (the format is described in docs/visual-components.md).
/// A fault names where it is: "skeleton 'hero': bone 'arm': parent 'body' is not defined before it".</summary>
public static class SkeletonJson
{
    /// <summary>
    /// A null text throws ArgumentNullException, while a malformed document gives
    /// InvalidDataException, which is the type SkeletonDataAsset catches. Let a new kind of fault
    /// end up as InvalidDataException too, or it will escape that handler.
    /// </summary>
    public static SkeletonData Read(string json, string name = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"skeleton '{name}': not valid JSON: {e.Message}", e);
        }
        // The document is disposed on leaving this block, so the result may hold only strings and
        // numbers taken out of it, not a JsonElement.
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, name);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                // Wraps faults from the helpers and from the JSON library itself, such as asking
                // an array for its properties. An InvalidDataException thrown further in passes by
                // unwrapped, as its message already names the skeleton.
                throw new InvalidDataException($"skeleton '{name}': {e.Message}", e);
            }
        }
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"skeleton '{name}': the document must be an object");
        SkeletonData data = new() { name = name };
        // Declared to return a string, though it only throws, so that it can stand on the right of
        // ?? where a name is read. Where another type is needed, the code throws directly.
        string Fail(string what) => throw new InvalidDataException($"skeleton '{name}': {what}");

        foreach (JsonElement b in Array(root, "bones"))
        {
            string boneName = Str(b, "name") ?? Fail("a bone has no name");
            if (data.FindBone(boneName) is not null)
                Fail($"bone '{boneName}' is defined twice");
            BoneData? parent = null;
            string? parentName = Str(b, "parent");
            // Only bones already read can be found, so a parent must come earlier in the array.
            // This keeps the list parents first and rules out cycles, including a bone that names
            // itself.
            if (parentName is not null)
                parent = data.FindBone(parentName) ?? throw new InvalidDataException($"skeleton '{name}': bone '{boneName}': parent '{parentName}' is not defined before it");
            // The count before adding is the position the bone will take, which keeps index and
            // list position equal.
            BoneData bd = new(data.boneList.Count, boneName, parent)
            {
                length = Num(b, "length", 0f),
                x = Num(b, "x", 0f),
                y = Num(b, "y", 0f),
                rotation = Num(b, "rotation", 0f),
                scaleX = Num(b, "scaleX", 1f),
                scaleY = Num(b, "scaleY", 1f),
                shearX = Num(b, "shearX", 0f),
                shearY = Num(b, "shearY", 0f),
                inherit = Str(b, "inherit") switch
                {
                    null or "normal" => BoneInherit.Normal,
                    "onlyTranslation" => BoneInherit.OnlyTranslation,
                    string other => throw new InvalidDataException($"skeleton '{name}': bone '{boneName}': inherit '{other}' is not one of normal, onlyTranslation"),
                },
            };
            data.boneList.Add(bd);
        }
        // A missing or non-array "bones" section also ends here, since Array yields nothing for
        // it.
        if (data.boneList.Count == 0)
            Fail("it has no bones");

        foreach (JsonElement s in Array(root, "slots"))
        {
            string slotName = Str(s, "name") ?? Fail("a slot has no name");
            // Names must be unique because skins and animations refer to slots by name, and a
            // lookup would reach only the first of two.
            if (data.FindSlot(slotName) is not null)
                Fail($"slot '{slotName}' is defined twice");
            string boneName = Str(s, "bone") ?? Fail($"slot '{slotName}' names no bone");
            BoneData bone = data.FindBone(boneName) ?? throw new InvalidDataException($"skeleton '{name}': slot '{slotName}': bone '{boneName}' does not exist");
            data.slotList.Add(new SlotData(data.slotList.Count, slotName, bone)
            {
                color = ColorOf(s, "color", Color.white),
                attachmentName = Str(s, "attachment"),
            });
        }

        if (root.TryGetProperty("skins", out JsonElement skins))
        {
            if (skins.ValueKind != JsonValueKind.Object)
                Fail("skins must be an object of skin names");
            foreach (JsonProperty skinProp in skins.EnumerateObject())
            {
                Skin skin = new(skinProp.Name);
                foreach (JsonProperty slotProp in skinProp.Value.EnumerateObject())
                {
                    SlotData slot = data.FindSlot(slotProp.Name) ?? throw new InvalidDataException($"skeleton '{name}': skin '{skin.name}': slot '{slotProp.Name}' does not exist");
                    // The slot name is resolved to its index once here. The text passed as the
                    // last argument only serves error messages.
                    foreach (JsonProperty att in slotProp.Value.EnumerateObject())
                        skin.Add(slot.index, att.Name, ReadAttachment(att.Name, att.Value, data, $"skin '{skin.name}', slot '{slot.name}'"));
                }
                data.skinList.Add(skin);
                // The default skin also stays in skinList, so it can be found by name like the
                // others. A document without one leaves defaultSkin null.
                if (skin.name == "default")
                    data.defaultSkin = skin;
            }
        }

        if (root.TryGetProperty("events", out JsonElement events))
        {
            foreach (JsonProperty e in events.EnumerateObject())
            {
                // The int value is read as a float and cut toward zero, so 2.9 becomes 2. These
                // values are the defaults for animation keys that fire the event.
                data.eventList.Add(new SkeletonEventData(e.Name)
                {
                    intValue = (int)Num(e.Value, "int", 0f),
                    floatValue = Num(e.Value, "float", 0f),
                    stringValue = Str(e.Value, "string") ?? "",
                });
            }
        }

        if (root.TryGetProperty("animations", out JsonElement animations))
        {
            foreach (JsonProperty a in animations.EnumerateObject())
                data.animationList.Add(ReadAnimation(a.Name, a.Value, data, name));
        }
        return data;
    }

    /// <summary>
    /// Builds a region or a mesh attachment by its "type", with region assumed when none is given.
    /// The path falls back to the attachment's own name, so a document needs one only where the two
    /// differ. The colour is read last because both kinds share it.
    /// </summary>
    private static Attachment ReadAttachment(string attName, JsonElement e, SkeletonData data, string where)
    {
        string path = Str(e, "path") ?? attName;
        string type = Str(e, "type") ?? "region";
        Attachment result;
        if (type == "region")
        {
            result = new RegionAttachment(attName, path)
            {
                x = Num(e, "x", 0f),
                y = Num(e, "y", 0f),
                rotation = Num(e, "rotation", 0f),
                scaleX = Num(e, "scaleX", 1f),
                scaleY = Num(e, "scaleY", 1f),
                width = Num(e, "width", 0f),
                height = Num(e, "height", 0f),
            };
        }
        else if (type == "mesh")
        {
            float[] uvs = Floats(e, "uvs");
            int[] triangles = [.. Floats(e, "triangles").Select(f => (int)f)];
            if (uvs.Length % 2 != 0)
                throw new InvalidOperationException($"{where}: mesh '{attName}': uvs must be u, v pairs");
            // Two uv values make one vertex, so 8 values give 4 vertices and triangle indices must
            // lie in 0 to 3.
            int n = uvs.Length / 2;
            if (triangles.Length % 3 != 0 || triangles.Any(t => t < 0 || t >= n))
                throw new InvalidOperationException($"{where}: mesh '{attName}': triangles must be index triples below the {n} vertices");
            MeshAttachment mesh = new(attName, path, uvs, triangles);
            float[] vertices = Floats(e, "vertices");
            // The length alone tells the two layouts apart. Four vertices with 8 values are plain
            // x, y pairs. Weighted data needs at least 5 values per vertex, so it can never have
            // that length unless the mesh has no vertices.
            if (vertices.Length == n * 2)
                mesh.vertices = vertices;
            else
                mesh.weights = CheckWeights(vertices, n, data.boneList.Count, $"{where}: mesh '{attName}'");
            result = mesh;
        }
        else
        {
            throw new InvalidOperationException($"{where}: attachment '{attName}': type '{type}' is not one of region, mesh");
        }
        result.color = ColorOf(e, "color", Color.white);
        return result;
    }

    /// <summary>
    /// Walks the packed weights once to prove that they fit, then returns the same array unchanged.
    /// Each vertex is a bone count followed by four values per bone, the first being the bone
    /// index, so a vertex with two bones takes 1 + 2 * 4 = 9 values.
    /// </summary>
    private static float[] CheckWeights(float[] w, int vertexCount, int boneCount, string where)
    {
        int i = 0;
        for (int v = 0; v < vertexCount; v++)
        {
            if (i >= w.Length)
                throw new InvalidOperationException($"{where}: vertices hold neither {vertexCount} x, y pairs nor weights for every vertex");
            int bones = (int)w[i++];
            // By now i is past the count. With 5 values in all and a count of 1, 1 + 4 = 5 just
            // fits, while a count of 2 would need 9 and is refused.
            if (bones < 1 || i + bones * 4 > w.Length)
                throw new InvalidOperationException($"{where}: vertex {v}: its weights are cut short");
            for (int k = 0; k < bones; k++, i += 4)
            {
                if (w[i] < 0 || w[i] >= boneCount)
                    throw new InvalidOperationException($"{where}: vertex {v}: bone index {w[i]} does not exist");
            }
        }
        // Leftover values mean the counts and the uvs disagree about how many vertices there are.
        if (i != w.Length)
            throw new InvalidOperationException($"{where}: vertices hold {w.Length - i} values after the last vertex");
        return w;
    }

    /// <summary>
    /// Collects one timeline per animated property in a flat list: bones first, then slots, draw
    /// order and events. The animation lasts as long as its longest timeline, and one without
    /// timelines has duration 0. Names of bones, slots and events are resolved against data, so
    /// those must be loaded already.
    /// </summary>
    private static SkeletonAnimation ReadAnimation(string animName, JsonElement a, SkeletonData data, string skeletonName)
    {
        List<Timeline> timelines = [];
        float duration = 0f;
        string where = $"animation '{animName}'";
        if (a.TryGetProperty("bones", out JsonElement bones))
        {
            foreach (JsonProperty bp in bones.EnumerateObject())
            {
                BoneData bone = data.FindBone(bp.Name) ?? throw new InvalidOperationException($"{where}: bone '{bp.Name}' does not exist");
                foreach (JsonProperty tp in bp.Value.EnumerateObject())
                {
                    BoneProperty prop = tp.Name switch
                    {
                        "rotate" => BoneProperty.Rotate,
                        "translate" => BoneProperty.Translate,
                        "scale" => BoneProperty.Scale,
                        "shear" => BoneProperty.Shear,
                        _ => throw new InvalidOperationException($"{where}: bone '{bone.name}': timeline '{tp.Name}' is not one of rotate, translate, scale, shear"),
                    };
                    JsonElement[] keys = Keys(tp.Value, $"{where}: bone '{bone.name}' {tp.Name}");
                    BoneTimeline t = new(prop, bone.index, keys.Length);
                    // An axis left out of a key must have no effect, which is 1 for scale and 0
                    // for the rest. A scale key with only x = 2 therefore stores 2, 1.
                    float defaultValue = prop == BoneProperty.Scale ? 1f : 0f;
                    for (int k = 0; k < keys.Length; k++)
                    {
                        float time = KeyTime(keys, k, where);
                        // Rotation stores one value per key, the other properties two. The array
                        // length must match what the timeline expects for its property.
                        if (prop == BoneProperty.Rotate)
                            t.SetKey(k, time, CurveOf(keys[k], where), [Num(keys[k], "angle", 0f)]);
                        else
                            t.SetKey(k, time, CurveOf(keys[k], where), [Num(keys[k], "x", defaultValue), Num(keys[k], "y", defaultValue)]);
                    }
                    timelines.Add(t);
                    duration = MathF.Max(duration, t.duration);
                }
            }
        }
        if (a.TryGetProperty("slots", out JsonElement slots))
        {
            foreach (JsonProperty sp in slots.EnumerateObject())
            {
                SlotData slot = data.FindSlot(sp.Name) ?? throw new InvalidOperationException($"{where}: slot '{sp.Name}' does not exist");
                foreach (JsonProperty tp in sp.Value.EnumerateObject())
                {
                    JsonElement[] keys = Keys(tp.Value, $"{where}: slot '{slot.name}' {tp.Name}");
                    if (tp.Name == "attachment")
                    {
                        SlotAttachmentTimeline t = new(slot.index, keys.Length);
                        // A key whose name is missing or null stores null, in line with the slots'
                        // own attachment names, where null means none. These keys take no curve,
                        // as names cannot be blended.
                        for (int k = 0; k < keys.Length; k++)
                            t.SetKey(k, KeyTime(keys, k, where), Str(keys[k], "name"));
                        timelines.Add(t);
                        duration = MathF.Max(duration, t.duration);
                    }
                    else if (tp.Name == "color")
                    {
                        SlotColorTimeline t = new(slot.index, keys.Length);
                        for (int k = 0; k < keys.Length; k++)
                        {
                            // A key without a colour counts as opaque white, not as the slot's
                            // setup colour.
                            Color c = ColorOf(keys[k], "color", Color.white);
                            t.SetKey(k, KeyTime(keys, k, where), CurveOf(keys[k], where), [c.r, c.g, c.b, c.a]);
                        }
                        timelines.Add(t);
                        duration = MathF.Max(duration, t.duration);
                    }
                    else
                    {
                        throw new InvalidOperationException($"{where}: slot '{slot.name}': timeline '{tp.Name}' is not one of attachment, color");
                    }
                }
            }
        }
        if (a.TryGetProperty("drawOrder", out JsonElement drawOrder))
        {
            JsonElement[] keys = Keys(drawOrder, $"{where}: drawOrder");
            DrawOrderTimeline t = new(keys.Length);
            // A key without "offsets" stores null in place of an order array.
            for (int k = 0; k < keys.Length; k++)
                t.SetKey(k, KeyTime(keys, k, where), keys[k].TryGetProperty("offsets", out JsonElement offsets) ? DrawOrder(offsets, data, where) : null);
            timelines.Add(t);
            duration = MathF.Max(duration, t.duration);
        }
        if (a.TryGetProperty("events", out JsonElement eventKeys))
        {
            JsonElement[] keys = Keys(eventKeys, $"{where}: events");
            EventTimeline t = new(keys.Length);
            for (int k = 0; k < keys.Length; k++)
            {
                string eventName = Str(keys[k], "name") ?? throw new InvalidOperationException($"{where}: event key {k} has no name");
                SkeletonEventData ed = data.FindEvent(eventName) ?? throw new InvalidOperationException($"{where}: event '{eventName}' is not defined");
                // Each value the key leaves out comes from the event's definition, so a key with
                // only a name and a time fires with the defaults.
                t.SetKey(k, new SkeletonEvent(ed, KeyTime(keys, k, where), (int)Num(keys[k], "int", ed.intValue), Num(keys[k], "float", ed.floatValue), Str(keys[k], "string") ?? ed.stringValue));
            }
            timelines.Add(t);
            duration = MathF.Max(duration, t.duration);
        }
        _ = skeletonName;
        return new SkeletonAnimation(animName, timelines, duration);
    }

    // Offsets move the named slots from their setup place; the other slots keep their relative order.
    private static int[] DrawOrder(JsonElement offsets, SkeletonData data, string where)
    {
        int n = data.slotList.Count;
        int[] order = new int[n];
        // -1 marks a free place, since 0 is a real slot index. The namespace is spelled out
        // because this class has its own method called Array.
        System.Array.Fill(order, -1);
        List<int> unchanged = [];
        int original = 0;
        foreach (JsonElement o in offsets.EnumerateArray())
        {
            string slotName = Str(o, "slot") ?? throw new InvalidOperationException($"{where}: a draw order offset names no slot");
            SlotData slot = data.FindSlot(slotName) ?? throw new InvalidOperationException($"{where}: draw order: slot '{slotName}' does not exist");
            // Slots passed over on the way to the named one have no offset, so they are kept for
            // the free places.
            while (original != slot.index)
                unchanged.Add(original++);
            // The offset counts from the slot's setup place, and a positive one draws it later. A
            // target outside the list or already taken is refused, as each place holds exactly one
            // slot.
            int target = original + (int)Num(o, "offset", 0f);
            if (target < 0 || target >= n || order[target] != -1)
                throw new InvalidOperationException($"{where}: draw order: slot '{slotName}' cannot move to place {target}");
            // Stepping past the moved slot keeps it out of the unchanged list, so it cannot appear
            // twice.
            order[target] = original++;
        }
        while (original < n)
            unchanged.Add(original++);
        // There are as many unchanged slots as free places. Filling from the back while taking
        // from the end of the list keeps their relative order and uses up both together.
        int u = unchanged.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            if (order[i] == -1)
                order[i] = unchanged[--u];
        }
        return order;
    }

    private static JsonElement[] Keys(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException($"{where}: keys must be an array");
        return [.. e.EnumerateArray()];
    }

    /// <summary>
    /// Checks a key against the one before it and returns its time. Equal times are allowed, so 0,
    /// 0.5, 0.5 passes and 0.5, 0.2 throws. A missing time counts as 0, which makes it valid only
    /// while the earlier keys are at 0 too. The comparison is negated so that NaN would fail as
    /// well.
    /// </summary>
    private static float KeyTime(JsonElement[] keys, int k, string where)
    {
        float t = Num(keys[k], "time", 0f);
        if (!(t >= 0f) || (k > 0 && t < Num(keys[k - 1], "time", 0f)))
            throw new InvalidOperationException($"{where}: key times must be 0 or more and never decrease, key {k} has {t}");
        return t;
    }

    /// <summary>
    /// Reads how a key's values are eased. A key without a curve is linear, a string picks a named
    /// kind, and an array gives the two control points of a Bézier curve.
    /// </summary>
    private static TimelineCurve CurveOf(JsonElement key, string where)
    {
        if (!key.TryGetProperty("curve", out JsonElement c))
            return TimelineCurve.Linear;
        if (c.ValueKind == JsonValueKind.String)
        {
            return c.GetString() switch
            {
                "linear" => TimelineCurve.Linear,
                "stepped" => TimelineCurve.Stepped,
                string s => throw new InvalidOperationException($"{where}: curve '{s}' is not linear, stepped or four Bézier numbers"),
                null => TimelineCurve.Linear,
            };
        }
        // Anything but an array becomes an empty list and fails the length check below. Only the x
        // values are limited to 0–1, which keeps time from running backwards along the curve; the
        // y values may overshoot.
        float[] p = c.ValueKind == JsonValueKind.Array ? [.. c.EnumerateArray().Select(x => x.GetSingle())] : [];
        if (p.Length != 4 || p[0] < 0f || p[0] > 1f || p[2] < 0f || p[2] > 1f)
            throw new InvalidOperationException($"{where}: a Bézier curve is [cx1, cy1, cx2, cy2] with cx1 and cx2 in 0–1");
        return new TimelineCurve(CurveKind.Bezier, p[0], p[1], p[2], p[3]);
    }

    /// <summary>
    /// A section that is missing or not an array reads as empty rather than failing, so a caller
    /// that needs entries must check for itself.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement root, string property) =>
        root.TryGetProperty(property, out JsonElement e) && e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : [];

    /// <summary>
    /// A value of another kind counts as missing. A bone whose name is a number is thus reported as
    /// having no name.
    /// </summary>
    private static string? Str(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Missing and null both give the fallback, but any other kind that is not a number throws, so
    /// a quoted "10" is reported instead of being read as the default.
    /// </summary>
    private static float Num(JsonElement e, string property, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        if (v.ValueKind != JsonValueKind.Number)
            throw new InvalidOperationException($"'{property}' must be a number, got {v.ValueKind.ToString().ToLowerInvariant()}");
        return v.GetSingle();
    }

    /// <summary>
    /// A missing list gives an empty array, which the caller's length checks then judge. An element
    /// that is not a number throws and is reported by the public Read.
    /// </summary>
    private static float[] Floats(JsonElement e, string property) =>
        e.TryGetProperty(property, out JsonElement v) && v.ValueKind == JsonValueKind.Array ? [.. v.EnumerateArray().Select(x => x.GetSingle())] : [];

    /// <summary>"rrggbbaa" hex.</summary>
    private static Color ColorOf(JsonElement e, string property, Color fallback)
    {
        string? hex = Str(e, property);
        if (hex is null)
            return fallback;
        // The length is checked separately because shorter hex such as "fff" would parse too and
        // put its digits in the wrong channels.
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new InvalidOperationException($"colour '{hex}' is not rrggbbaa hex");
        // Red sits in the highest byte and alpha in the lowest. "ff8000ff" gives red 1, green 128
        // / 255, about 0.5, blue 0 and alpha 1.
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}

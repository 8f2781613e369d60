/*
 * Turns JSON text into AnimationClip and AnimatorController objects. Both string entry points go
 * through Parse, which owns the JsonDocument while nested readers walk it from controller to
 * layers, states, transitions and inline clips. Each reader takes an element plus its path, first
 * has its keys checked by Expect, then pulls values through small typed helpers that give null for
 * an absent key, so the reader picks the default or raises a Fault. No state is kept between
 * calls, and the first fault abandons the whole document.
 */
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Reads clip and controller documents. Every fault is a <see cref="FormatException"/>
/// naming where in the document it is (as "layers[0].states[1].speed") and what was expected;
/// unknown keys are faults too, so a misspelt key is never silently ignored.</summary>
internal static class AnimationDocumentReader
{
    /// <summary>
    /// The empty path marks the root, so a fault inside reads "curves[0].property" with nothing in
    /// front.
    /// </summary>
    public static AnimationClip ReadClip(string json, string name) => Parse(json, root => ReadClip(root, "", name));

    /// <param name="clips">Finds a clip named by a string; built-in resources when not given.</param>
    public static AnimatorController ReadController(string json, string name, Func<string, AnimationClip?>? clips = null) => Parse(json, root =>
    {
        // AssetBundle passes its own lookup here, so a bundled controller finds its clips in that
        // bundle; otherwise the string is a Resources path.
        Func<string, AnimationClip?> findClip = clips ?? (path => Resources.Load<AnimationClip>(path));
        Expect(root, "", "parameters", "layers", "defaultState", "states", "transitions");
        var controller = new AnimatorController { name = name };
        foreach (var (p, at) in Items(root, "", "parameters"))
            controller.parameters.Add(ReadParameter(p, at));
        // The presence of "layers" selects the form of the document: a list of layers, or a root
        // that is itself the single layer.
        if (root.TryGetProperty("layers", out _))
        {
            if (root.TryGetProperty("states", out _))
                throw Fault("", "give either \"layers\" or the one layer's \"states\", not both");
            foreach (var (l, at) in Items(root, "", "layers"))
                controller.layers.Add(ReadLayer(l, at, allowParameters: false, findClip));
        }
        else
        {
            // The root doubles as the layer, so paths stay short ("states[0].speed"). Its allowed
            // keys hold no "name" or "weight", so this layer always gets "Base Layer" and weight
            // 1.
            controller.layers.Add(ReadLayer(root, "", allowParameters: true, findClip));
        }
        // Runs last because it needs the finished controller, with its parameters and layers
        // filled in.
        controller.Validate();
        return controller;
    });

    /// <summary>
    /// The document is disposed when this returns, so a reader must copy values out and never keep
    /// a JsonElement or a lazy sequence over one.
    /// </summary>
    private static T Parse<T>(string json, Func<JsonElement, T> read)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, SceneDocumentReader.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Fault("", $"the document must be an object, got {Describe(doc.RootElement)}");
            return read(doc.RootElement);
        }
        catch (JsonException e)
        {
            // Rewrapped because AnimationResources.Load catches FormatException but not
            // JsonException. Faults raised by the readers are already FormatExceptions and pass
            // through untouched.
            throw new FormatException($"not valid JSON: {JsonErrorText.Of(e, json)}", e);
        }
    }

    private static AnimatorControllerLayer ReadLayer(JsonElement e, string at, bool allowParameters, Func<string, AnimationClip?> findClip)
    {
        // Skipped for the root, which ReadController has already checked against its own list;
        // this one would refuse the root's "parameters" key.
        if (!allowParameters)
            Expect(e, at, "name", "states", "defaultState", "transitions", "weight");
        var layer = new AnimatorControllerLayer
        {
            name = String(e, at, "name") ?? "Base Layer",
            defaultState = String(e, at, "defaultState"),
            defaultWeight = Float(e, at, "weight") ?? 1f,
        };
        foreach (var (s, sat) in Items(e, at, "states"))
            layer.states.Add(ReadState(s, sat, findClip));
        foreach (var (t, tat) in Items(e, at, "transitions"))
            layer.transitions.Add(ReadTransition(t, tat));
        return layer;
    }

    private static AnimatorControllerParameter ReadParameter(JsonElement e, string at)
    {
        Expect(e, at, "name", "type", "default");
        var p = new AnimatorControllerParameter
        {
            name = String(e, at, "name") ?? throw Fault(at, "a parameter needs a \"name\""),
            type = Enum<AnimatorControllerParameterType>(e, at, "type") ?? throw Fault(at, "a parameter needs a \"type\""),
        };
        // The type has to be known first, as it decides how the default is read. Unlike the other
        // optional keys, an explicit null here is a fault and does not count as absent.
        if (e.TryGetProperty("default", out JsonElement d))
        {
            string dat = Join(at, "default");
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float:
                    p.defaultFloat = Float(d, dat);
                    break;
                case AnimatorControllerParameterType.Int:
                    // TryGetInt32 refuses fractions and numbers outside the int range, so 2.5 and
                    // 3000000000 both fault.
                    p.defaultInt = d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out int i) ? i : throw Fault(dat, $"expected a whole number, got {Describe(d)}");
                    break;
                default:
                    p.defaultBool = d.ValueKind is JsonValueKind.True or JsonValueKind.False ? d.GetBoolean() : throw Fault(dat, $"expected true or false, got {Describe(d)}");
                    break;
            }
        }
        return p;
    }

    private static AnimatorState ReadState(JsonElement e, string at, Func<string, AnimationClip?> findClip)
    {
        Expect(e, at, "name", "clip", "speed", "loop", "tag");
        // An absent "loop" stays null, which keeps "not given" apart from an explicit false.
        var state = new AnimatorState
        {
            name = String(e, at, "name") ?? throw Fault(at, "a state needs a \"name\""),
            speed = Float(e, at, "speed") ?? 1f,
            loop = Bool(e, at, "loop"),
            tag = String(e, at, "tag") ?? "",
        };
        if (e.TryGetProperty("clip", out JsonElement c))
        {
            string cat = Join(at, "clip");
            // A string is looked up, and a lookup that finds nothing is a fault. An object is read
            // in place as a clip that takes the state's name unless it has its own, with faults
            // placed under this state, as in "states[0].clip.length". Null, like a missing key,
            // leaves the state without a clip.
            state.clip = c.ValueKind switch
            {
                JsonValueKind.String => findClip(c.GetString()!) ?? throw Fault(cat, $"the clip '{c.GetString()}' is missing or unreadable"),
                JsonValueKind.Object => ReadClip(c, cat, state.name),
                JsonValueKind.Null => null,
                _ => throw Fault(cat, $"expected a clip's resource path or a clip object, got {Describe(c)}"),
            };
        }
        return state;
    }

    private static AnimatorStateTransition ReadTransition(JsonElement e, string at)
    {
        Expect(e, at, "from", "to", "conditions", "hasExitTime", "exitTime", "duration", "offset");
        var t = new AnimatorStateTransition
        {
            from = String(e, at, "from"),
            to = String(e, at, "to") ?? throw Fault(at, "a transition needs a \"to\" state"),
            exitTime = Float(e, at, "exitTime") ?? 1f,
            duration = Float(e, at, "duration") ?? 0f,
            offset = Float(e, at, "offset") ?? 0f,
        };
        // An explicit value wins; without one, writing "exitTime" is enough to turn it on. So
        // "exitTime": 0.5 alone gives true, and adding "hasExitTime": false gives false.
        t.hasExitTime = Bool(e, at, "hasExitTime") ?? e.TryGetProperty("exitTime", out _);
        foreach (var (c, cat) in Items(e, at, "conditions"))
        {
            Expect(c, cat, "parameter", "mode", "threshold");
            t.conditions.Add(new AnimatorCondition
            {
                parameter = String(c, cat, "parameter") ?? throw Fault(cat, "a condition needs a \"parameter\""),
                mode = Enum<AnimatorConditionMode>(c, cat, "mode") ?? AnimatorConditionMode.If,
                threshold = Float(c, cat, "threshold") ?? 0f,
            });
        }
        return t;
    }

    /// <summary>
    /// Serves both whole clip documents and clips written inside a state; the name passed in is
    /// only the fallback for a missing "name".
    /// </summary>
    private static AnimationClip ReadClip(JsonElement e, string at, string name)
    {
        Expect(e, at, "name", "length", "wrapMode", "frameRate", "curves", "events");
        var clip = new AnimationClip
        {
            name = String(e, at, "name") ?? name,
            wrapMode = Enum<WrapMode>(e, at, "wrapMode") ?? WrapMode.Default,
            frameRate = Float(e, at, "frameRate") ?? 60f,
        };
        if (Float(e, at, "length") is float length)
        {
            // Float has already refused numbers that are not finite, so in practice this stops
            // negatives: -1 faults and 0 passes. Without "length" the clip's own value is left
            // alone.
            if (!(length >= 0f) || !float.IsFinite(length))
                throw Fault(Join(at, "length"), "a clip's length is a finite number of zero or more");
            clip.length = length;
        }
        foreach (var (c, cat) in Items(e, at, "curves"))
        {
            Expect(c, cat, "path", "property", "keys");
            string property = String(c, cat, "property") ?? throw Fault(cat, "a curve needs a \"property\"");
            if (!AnimationClip.Properties.Contains(property))
                throw Fault(Join(cat, "property"), $"'{property}' is not an animatable property; expected one of {string.Join(", ", AnimationClip.Properties)}");
            // ToList makes each key get read and checked here, before the tangents are worked out.
            // Missing "keys" gives an empty list.
            var keys = Items(c, cat, "keys").Select(k => ReadKey(k.Item1, k.Item2)).ToList();
            clip.SetCurve(String(c, cat, "path") ?? "", property, new AnimationCurve(LinearTangents(keys)));
        }
        foreach (var (ev, eat) in Items(e, at, "events"))
        {
            Expect(ev, eat, "time", "functionName", "stringParameter", "floatParameter", "intParameter");
            // The length pattern treats an empty "functionName" like a missing one, so both fault.
            clip.AddEvent(new AnimationEvent
            {
                time = Float(ev, eat, "time") ?? 0f,
                functionName = String(ev, eat, "functionName") is { Length: > 0 } f ? f : throw Fault(eat, "an event needs a \"functionName\""),
                stringParameter = String(ev, eat, "stringParameter") ?? "",
                floatParameter = Float(ev, eat, "floatParameter") ?? 0f,
                intParameter = (int)(Float(ev, eat, "intParameter") ?? 0f),
            });
        }
        return clip;
    }

    /// <summary>A key is [time, value] or [time, value, inTangent, outTangent]; the two-number form
    /// leaves its tangents to <see cref="LinearTangents"/>.</summary>
    private static (Keyframe Key, bool Tangents) ReadKey(JsonElement k, string at)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Three
        // numbers are refused, so tangents come as a pair or not at all.
        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
            throw Fault(at, $"a key is [time, value] or [time, value, inTangent, outTangent], got {Describe(k)}");
        // Each number carries its own index, so a bad value faults at a place such as
        // "curves[0].keys[2][1]".
        float[] f = [.. k.EnumerateArray().Select((v, i) => Float(v, $"{at}[{i}]"))];
        return f.Length == 4 ? (new Keyframe(f[0], f[1], f[2], f[3]), true) : (new Keyframe(f[0], f[1]), false);
    }

    /// <summary>Keys without tangents get the slopes of the segments beside them, so the curve runs
    /// straight from key to key.</summary>
    private static Keyframe[] LinearTangents(List<(Keyframe Key, bool Tangents)> keys)
    {
        // Slopes need neighbours in time order, whatever order the document used. OrderBy is
        // stable, so keys at the same time stay in document order.
        var sorted = keys.OrderBy(k => k.Key.time).ToList();
        var result = new Keyframe[sorted.Count];
        for (int i = 0; i < sorted.Count; i++)
        {
            Keyframe key = sorted[i].Key;
            if (!sorted[i].Tangents)
            {
                // For keys (0,0), (1,2), (3,2) the middle one gets 2 coming in and 0 going out.
                // The outer sides of the first and last keys have no segment and get 0. A
                // neighbour with its own tangents still counts, since only its time and value are
                // used.
                key.inTangent = i > 0 ? Slope(sorted[i - 1].Key, key) : 0f;
                key.outTangent = i + 1 < sorted.Count ? Slope(key, sorted[i + 1].Key) : 0f;
            }
            result[i] = key;
        }
        return result;
    }

    /// <summary>
    /// Two keys at the same time would divide by zero and give an infinite or NaN tangent, so they
    /// count as flat.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    /// <summary>
    /// Call this before reading any key of an element: TryGetProperty throws
    /// InvalidOperationException on a non-object, which would escape as something other than a
    /// placed fault. Names must match exactly, including case. A key newly read by a reader must
    /// also be added to its list here.
    /// </summary>
    private static void Expect(JsonElement e, string at, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fault(at, $"expected an object, got {Describe(e)}");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!keys.Contains(p.Name))
                throw Fault(at, $"unknown key \"{p.Name}\"; expected one of {string.Join(", ", keys.Select(k => $"\"{k}\""))}");
        }
    }

    /// <summary>
    /// A missing or null array counts as empty. The result is built at once, so a wrong kind faults
    /// at the call and nothing lazy outlives the document. Elements come paired with paths like
    /// "layers[0]" and are not checked here.
    /// </summary>
    private static IEnumerable<(JsonElement, string)> Items(JsonElement e, string at, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement a) || a.ValueKind == JsonValueKind.Null)
            return [];
        string aat = Join(at, key);
        if (a.ValueKind != JsonValueKind.Array)
            throw Fault(aat, $"expected an array, got {Describe(a)}");
        return [.. a.EnumerateArray().Select((v, i) => (v, $"{aat}[{i}]"))];
    }

    private static string? String(JsonElement e, string at, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault(Join(at, key), $"expected a string, got {Describe(v)}");
    }

    private static float? Float(JsonElement e, string at, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind != JsonValueKind.Null ? Float(v, Join(at, key)) : null;

    /// <summary>
    /// A number too large for a float, such as 1e40, reads as infinity, so the finite test is what
    /// refuses it.
    /// </summary>
    private static float Float(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Fault(at, $"expected a number, got {Describe(v)}");

    private static bool? Bool(JsonElement e, string at, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fault(Join(at, key), $"expected true or false, got {Describe(v)}");
    }

    private static T? Enum<T>(JsonElement e, string at, string key) where T : struct, System.Enum
    {
        string? s = String(e, at, key);
        if (s is null)
            return null;
        // TryParse also accepts numbers as text, so "1" could pass as a defined value; the digit
        // test refuses it. An empty string already fails TryParse, so s[0] is never reached for
        // it.
        return System.Enum.TryParse(s, ignoreCase: false, out T value) && System.Enum.IsDefined(value) && !char.IsAsciiDigit(s[0])
            ? value
            : throw Fault(Join(at, key), $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}, got \"{s}\"");
    }

    private static string Join(string at, string key) => at.Length == 0 ? key : $"{at}.{key}";

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, which lets it sit in ?? and
    /// conditional expressions.
    /// </summary>
    private static FormatException Fault(string at, string message) => new(at.Length == 0 ? message : $"at {at}: {message}");

    private static string Describe(JsonElement v) => FieldConverter.Describe(v);
}

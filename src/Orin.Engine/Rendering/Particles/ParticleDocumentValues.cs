/*
 * Parses JSON elements into the particle value types. Handles tells which types are covered, Read
 * picks the parser by type, and each parser chooses a form from the element's kind and property
 * names. Array, Number and Numbers do the shape checks for the parsers, so elements of the wrong
 * shape end in a FormatException that quotes the raw JSON.
 */
using System.Text.Json;

namespace Orin.Engine;

/// <summary>The document forms of particle values: curves as a number, [min, max] or { "curve": [[t, v], …],
/// "curveMax": […], "multiplier": m }; colours as [r, g, b(, a)], { "min": colour, "max": colour } or a gradient
/// { "colors": [[t, r, g, b], …], "alphas": [[t, a], …] }; bursts as { "time", "count" or "min"/"max", "cycles",
/// "interval" }.</summary>
internal static class ParticleDocumentValues
{
    public static bool Handles(Type t) =>
        t == typeof(MinMaxCurve) || t == typeof(MinMaxGradient) || t == typeof(Gradient) || t == typeof(AnimationCurve) || t == typeof(ParticleBurst);

    public static object Read(JsonElement v, Type t)
    {
        if (t == typeof(MinMaxCurve))
            return Curve(v);
        if (t == typeof(MinMaxGradient))
            return ColourValue(v);
        if (t == typeof(Gradient))
            return GradientValue(v);
        if (t == typeof(AnimationCurve))
            return Keys(v);
        // Every type not matched above lands here, so call Read only with types that Handles
        // accepts. A new type needs a line in Handles and a branch before this one.
        return Burst(v);
    }

    private static MinMaxCurve Curve(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return new MinMaxCurve(v.GetSingle());
        // Both elements must be numbers, so a bare list of two keys such as [[0, 1], [1, 0]] is
        // not taken for a range and is rejected below.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            return new MinMaxCurve(v[0].GetSingle(), v[1].GetSingle());
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("curve", out JsonElement c))
        {
            float k = v.TryGetProperty("multiplier", out JsonElement m) ? Number(m, "multiplier") : 1f;
            var curve = new MinMaxCurve(k, Keys(c));
            if (v.TryGetProperty("curveMax", out JsonElement cm))
            {
                // The constructor chose the single-curve mode, so the mode has to change along
                // with the second curve. Both curves share the multiplier: values 0.5 and 1 with
                // random 0.5 and multiplier 2 evaluate to 0.75 * 2 = 1.5.
                curve.mode = ParticleSystemCurveMode.TwoCurves;
                curve.curveMax = Keys(cm);
            }
            return curve;
        }
        throw new FormatException($"expected a number, [min, max] or {{ \"curve\": [[time, value], …] }} for a particle curve, got {v.GetRawText()}");
    }

    private static AnimationCurve Keys(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw new FormatException($"expected [[time, value], …] for a curve, got {v.GetRawText()}");
        var keys = new List<(float T, float V)>();
        foreach (JsonElement k in v.EnumerateArray())
        {
            float[] f = Numbers(k, 2, 2, "a curve key [time, value]");
            keys.Add((f[0], f[1]));
        }
        // The slopes below are taken between list neighbours, so the keys must be in time order
        // first. List.Sort is not stable: keys of equal time may end up in either order.
        keys.Sort((a, b) => a.T.CompareTo(b.T));
        // straight lines between keys
        var frames = new Keyframe[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            // Each segment's slope becomes the out slope of its left key and the in slope of its
            // right key. For [0, 0], [0.5, 1], [1, 0] the middle key gets 2 in and -2 out; the
            // outer sides of the end keys get 0.
            float inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outSlope = i < keys.Count - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            frames[i] = new Keyframe(keys[i].T, keys[i].V, inSlope, outSlope);
        }
        return new AnimationCurve(frames);

        // Two keys at the same time give 0, as the division would yield infinity or NaN.
        static float Slope((float T, float V) a, (float T, float V) b) => b.T == a.T ? 0f : (b.V - a.V) / (b.T - a.T);
    }

    private static MinMaxGradient ColourValue(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
            return new MinMaxGradient(Colour(v));
        // Must come before the gradient case, which accepts any object. Both names are required
        // here; with only one of them the object is read as a gradient.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("min", out JsonElement lo) && v.TryGetProperty("max", out JsonElement hi))
            return new MinMaxGradient(Colour(lo), Colour(hi));
        if (v.ValueKind == JsonValueKind.Object)
            return new MinMaxGradient(GradientValue(v));
        throw new FormatException($"expected a colour, {{ \"min\", \"max\" }} or a gradient for a particle colour, got {v.GetRawText()}");
    }

    private static Gradient GradientValue(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new FormatException($"expected {{ \"colors\": [[time, r, g, b], …], \"alphas\": [[time, a], …] }} for a gradient, got {v.GetRawText()}");
        var g = new Gradient();
        var colours = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        // Either list may be absent. Without colour keys the gradient evaluates to white, without
        // alpha keys to alpha 1.
        if (v.TryGetProperty("colors", out JsonElement cs))
        {
            foreach (JsonElement c in Array(cs, "colors"))
            {
                float[] f = Numbers(c, 4, 4, "a colour key [time, r, g, b]");
                // The document puts time first, the key constructor last. The alpha of 1 only
                // fills the colour, as Gradient.Evaluate takes alpha from the alpha keys.
                colours.Add(new GradientColorKey(new Color(f[1], f[2], f[3], 1f), f[0]));
            }
        }
        if (v.TryGetProperty("alphas", out JsonElement al))
        {
            foreach (JsonElement a in Array(al, "alphas"))
            {
                float[] f = Numbers(a, 2, 2, "an alpha key [time, alpha]");
                alphas.Add(new GradientAlphaKey(f[1], f[0]));
            }
        }
        g.SetKeys([.. colours], [.. alphas]);
        return g;
    }

    private static ParticleBurst Burst(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new FormatException($"expected {{ \"time\", \"count\", \"cycles\", \"interval\" }} for a burst, got {v.GetRawText()}");
        float time = v.TryGetProperty("time", out JsonElement t) ? Number(t, "time") : 0f;
        int min, max;
        // A count wins over min and max, which are then not read. Casts cut the fraction off, so
        // 2.7 becomes 2.
        if (v.TryGetProperty("count", out JsonElement c))
            min = max = (int)Number(c, "count");
        else
        {
            min = v.TryGetProperty("min", out JsonElement lo) ? (int)Number(lo, "min") : 0;
            // A missing max follows min: { "min": 3 } gives 3 to 3, while { "max": 5 } gives 0 to
            // 5.
            max = v.TryGetProperty("max", out JsonElement hi) ? (int)Number(hi, "max") : min;
        }
        int cycles = v.TryGetProperty("cycles", out JsonElement cy) ? (int)Number(cy, "cycles") : 1;
        float interval = v.TryGetProperty("interval", out JsonElement iv) ? Number(iv, "interval") : 0.01f;
        return new ParticleBurst(time, min, max, cycles, interval);
    }

    private static Color Colour(JsonElement v)
    {
        float[] f = Numbers(v, 3, 4, "a colour [r, g, b(, a)]");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new FormatException($"expected an array for \"{what}\", got {v.GetRawText()}");

    /// <summary>
    /// Defaults apply only to absent properties; a property present as null is not a number and
    /// throws here.
    /// </summary>
    private static float Number(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"expected a number for \"{what}\", got {v.GetRawText()}");

    private static float[] Numbers(JsonElement v, int min, int max, string what)
    {
        // The kind is tested first because GetArrayLength throws its own exception on anything but
        // an array. Both bounds are inclusive, and passing this check is what lets callers index
        // the result up to min without looking at its length.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new FormatException($"expected {what}, got {v.GetRawText()}");
        return [.. v.EnumerateArray().Select(e => e.GetSingle())];
    }
}

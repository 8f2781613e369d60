namespace Orin.Engine;

/// <summary>One light as a lit shader gets it.</summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, float Range, Color Color, float CosOuter, float CosInner);

/// <summary>Chooses the lights of one object for forward drawing: directional lights first (the brightest first),
/// then point and spot lights that reach the object, the strongest at its centre first, up to
/// <see cref="QualitySettings.pixelLightCount"/> (at most <see cref="MaxPerObject"/>).</summary>
public static class Lights
{
    public const int MaxPerObject = 8;

    private static readonly List<(LightData Data, float Weight)> scratch = [];

    /// <summary>Whether a material is drawn with lights.</summary>
    public static bool IsLit(Material? m) => m is not null && m.shader.usesLights;

    /// <summary>Fills <paramref name="into"/> with the lights of an object at <paramref name="centre"/> on
    /// <paramref name="layer"/>; returns how many.</summary>
    public static int Select(Vector3 centre, int layer, Span<LightData> into)
    {
        scratch.Clear();
        IReadOnlyList<Light> all = Light.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            Light l = all[i];
            if (!l.isActiveAndEnabled || (l.cullingMask & (1 << layer)) == 0 || l.intensity <= 0f)
                continue;
            float brightness = Math.Max(l.color.r, Math.Max(l.color.g, l.color.b)) * l.intensity;
            float weight;
            if (l.type == LightType.Directional)
            {
                weight = 1e6f + brightness;
            }
            else
            {
                float d = Vector3.Distance(l.node.position, centre);
                if (d > l.range)
                    continue;
                float k = 1f - d * d / Math.Max(l.range * l.range, 1e-8f);
                weight = brightness * k * k;
            }
            if (l.important)
                weight += 1e7f;
            scratch.Add((ToData(l), weight));
        }
        scratch.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));
        int n = Math.Min(Math.Min(scratch.Count, into.Length), Math.Min(QualitySettings.pixelLightCount, MaxPerObject));
        for (int i = 0; i < n; i++)
            into[i] = scratch[i].Data;
        return n;
    }

    public static LightData ToData(Light l)
    {
        float outer = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        float inner = Math.Clamp(Math.Min(l.innerSpotAngle, l.spotAngle), 0f, 179f) * 0.5f * MathF.PI / 180f;
        return new LightData(l.type, l.node.position, l.node.forward, l.range, l.color * l.intensity, MathF.Cos(outer), MathF.Cos(inner));
    }
}

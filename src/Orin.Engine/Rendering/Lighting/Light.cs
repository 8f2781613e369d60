namespace Orin.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>Shadows are kept as a setting; the renderer draws none.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light for lit shaders. A directional light shines along its node's forward axis; a point light
/// reaches <see cref="range"/> from its node; a spot light also narrows to a cone of <see cref="spotAngle"/> degrees
/// (full angle) around its forward axis. Only objects on the layers of <see cref="cullingMask"/> are lit.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> enabledLights = [];

    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;

    /// <summary>The inner cone (full angle, degrees) inside which a spot light is at full strength.</summary>
    public float innerSpotAngle = 21.8f;

    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    public int cullingMask = -1;

    /// <summary>Lights of higher importance win a place among an object's lights before nearer ones.</summary>
    public bool important;

    public static Light[] GetLights(LightType type, int layer) =>
        [.. enabledLights.Where(l => l.type == type && (l.cullingMask & (1 << layer)) != 0)];

    internal static IReadOnlyList<Light> Enabled => enabledLights;

    internal static void ResetAll() => enabledLights.Clear();

    internal override void LifecycleEnable() => enabledLights.Add(this);

    internal override void LifecycleDisable() => enabledLights.Remove(this);
}

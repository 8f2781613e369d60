namespace Orin.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The scene-wide drawing values: ambient light for lit shaders, fog for the built-in 3D shaders, and the
/// colour a camera clearing to the sky clears with.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public static float ambientIntensity { get; set; } = 1f;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    public static float fogDensity
    {
        get => density;
        set => density = Math.Max(0f, value);
    }

    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static Color skyboxColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    private static float density = 0.01f;

    /// <summary>Fog as the shaders get it: mode (0 when off), density, start, end.</summary>
    public static Vector4 FogParameters => new(fog ? (float)fogMode : 0f, density, fogStartDistance, fogEndDistance);

    /// <summary>The fraction of an object's own colour left at a distance (1 near, 0 lost in the fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog)
            return 1f;
        return fogMode switch
        {
            FogMode.Linear => Math.Clamp((fogEndDistance - distance) / Math.Max(fogEndDistance - fogStartDistance, 1e-4f), 0f, 1f),
            FogMode.Exponential => MathF.Exp(-density * distance),
            _ => MathF.Exp(-(density * distance) * (density * distance)),
        };
    }

    internal static void Reset()
    {
        ambientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.ExponentialSquared;
        density = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skyboxColor = new Color(0.19f, 0.3f, 0.47f, 1f);
    }
}

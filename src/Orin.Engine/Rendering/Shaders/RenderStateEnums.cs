namespace Orin.Engine;

/// <summary>How a draw's colours combine with what the target holds.</summary>
public enum BlendMode
{
    /// <summary>Replaces the target.</summary>
    Opaque = 0,

    /// <summary>Source over target by the source's alpha.</summary>
    Alpha = 1,

    /// <summary>Source times its alpha added to the target.</summary>
    Additive = 2,

    /// <summary>Source times target.</summary>
    Multiply = 3,
}

/// <summary>Which triangle faces a draw leaves out.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>Render queue values: lower queues draw first.</summary>
public enum RenderQueue
{
    Background = 1000,
    Geometry = 2000,
    AlphaTest = 2450,
    GeometryLast = 2500,
    Transparent = 3000,
    Overlay = 4000,
}

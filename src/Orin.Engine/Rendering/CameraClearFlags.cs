namespace Orin.Engine;

public enum CameraClearFlags
{
    /// <summary>Clears to <see cref="RenderSettings.skyboxColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

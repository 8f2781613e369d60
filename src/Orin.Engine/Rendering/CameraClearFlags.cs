namespace Orin.Engine;

public enum CameraClearFlags
{
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

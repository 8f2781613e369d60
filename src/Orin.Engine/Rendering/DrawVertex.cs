using System.Runtime.InteropServices;

namespace Orin.Engine;

/// <summary>A vertex in world space (or screen pixels for canvases); the normal is zero where nothing is lit.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;
    public Vector3 normal;

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
        normal = default;
    }

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color, Vector3 normal)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
        this.normal = normal;
    }
}

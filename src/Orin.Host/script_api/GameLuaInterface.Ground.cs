using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Ground-plane functions for dragging and panning the main camera: rays through viewport
/// points onto the layer named "Plane".</summary>
public static unsafe partial class GameLuaInterface
{
    public const string LandLayerName = "Plane";

    /// <summary>The viewport point of the screen centre.</summary>
    public static Vector3 m_screenCenterPos = new(0.5f, 0.5f, 0f);

    /// <summary>The mask of the layer named "Plane"; bit 31 when there is no such layer. Taken again at
    /// <see cref="Register"/>, as the game's layer names are known by then.</summary>
    public static int m_landLayer = LandLayerMask();

    public static int LandLayerMask() => LayerBit(LayerMask.NameToLayer(LandLayerName));

    /// <summary>Where a ray from the camera through the viewport point meets the ground, if it does.</summary>
    private static Vector3? GroundPoint(Camera camera, Vector3 viewport) =>
        Physics.Raycast(camera.ViewportPointToRay(viewport), out RaycastHit hit, m_rayLength, m_landLayer) ? hit.point : null;

    /// <summary>The ground directions of screen right and screen up (zero where the offset ray misses the
    /// ground) and the ground point at the screen centre; none without a main camera or a centre hit.</summary>
    public static (Vector3 Right, Vector3 Up, Vector3 Centre)? MainCameraMoveDirection()
    {
        if (Camera.main is not { } camera || GroundPoint(camera, m_screenCenterPos) is not { } p) return null;
        Vector3 right = GroundPoint(camera, new Vector3(0.6f, 0.5f, 0f)) is { } r ? (r - p).normalized : Vector3.zero;
        Vector3 up = GroundPoint(camera, new Vector3(0.5f, 0.6f, 0f)) is { } u ? (u - p).normalized : Vector3.zero;
        return (right, up, p);
    }

    /// <summary>The camera position that pans the ground by a pointer movement of (dx, dy) pixels, so the
    /// ground point under the pointer follows it; none without a main camera or when a ray misses the ground.</summary>
    public static Vector3? MainCameraMovePosition(float dx, float dy)
    {
        if (Camera.main is not { } camera || GroundPoint(camera, m_screenCenterPos) is not { } p) return null;
        var moved = new Vector3(dx / Screen.width + m_screenCenterPos.x, dy / Screen.height + m_screenCenterPos.y, 0f);
        if (GroundPoint(camera, moved) is not { } q) return null;
        Vector3 toCamera = camera.node.position - p;
        return p - (q - p) + toCamera.magnitude * toCamera.normalized;
    }

    [LuaFunction("GetMainCameraMoveDirection")]
    private static int GetMainCameraMoveDirectionBody(IntPtr L)
    {
        if (MainCameraMoveDirection() is not { } d) return 0;
        LuaStatic.WriteVector3ToLua(L, d.Right);
        LuaStatic.WriteVector3ToLua(L, d.Up);
        LuaStatic.WriteVector3ToLua(L, d.Centre);
        return 3;
    }

    [LuaFunction("GetMainCameraMovePosition")]
    private static int GetMainCameraMovePositionBody(IntPtr L)
    {
        if (MainCameraMovePosition(ReadFloat(L, 1), ReadFloat(L, 2)) is not { } position) return 0;
        LuaStatic.WriteVector3ToLua(L, position);
        return 1;
    }
}

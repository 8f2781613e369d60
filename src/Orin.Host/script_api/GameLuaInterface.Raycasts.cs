/*
 * Casts physics rays for scripts, built from a camera and a touch, screen or viewport point, or
 * from an origin and a direction. The ByTouch, ByScreen and ByViewport functions differ only in
 * how they make the ray and then share RaycastNearest, which reports through a callback and a
 * boolean. The others return a collider or a point, or call back once per hit. The ray length set
 * here is shared with the ground functions of this class.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Physics raycasts through camera points; hits go to script callbacks before the function returns.</summary>
public static unsafe partial class GameLuaInterface
{
    /// <summary>Length of the ground rays.</summary>
    public static float m_rayLength = 2000f;

    [LuaFunction("RaycastByTouch")]
    private static int RaycastByTouchBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "RaycastByTouch", "the camera");
        // The first touch wins over the mouse, which is used only when there are no touches.
        Vector3 pointer = Input.touchCount > 0 ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
        // No point is passed in here, so the callback is argument 4; in the two functions below
        // the point takes that place and the callback is argument 5.
        return RaycastNearest(L, camera.ScreenPointToRay(pointer), ReadInteger(L, 2), ReadInteger(L, 3), 4);
    }

    [LuaFunction("RaycastByScreen")]
    private static int RaycastByScreenBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "RaycastByScreen", "the camera");
        Ray ray = camera.ScreenPointToRay(LuaStatic.ReadVector3FromLua(L, 4));
        return RaycastNearest(L, ray, ReadInteger(L, 2), ReadInteger(L, 3), 5);
    }

    [LuaFunction("RaycastByViewport")]
    private static int RaycastByViewportBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "RaycastByViewport", "the camera");
        Ray ray = camera.ViewportPointToRay(LuaStatic.ReadVector3FromLua(L, 4));
        return RaycastNearest(L, ray, ReadInteger(L, 2), ReadInteger(L, 3), 5);
    }

    // Pushes whether the ray hit; the nearest hit goes to the callback first.
    private static int RaycastNearest(IntPtr L, Ray ray, int maxDistance, int layer, int callbackPos)
    {
        // The script gives a layer index, not a mask, so a ray tests just one layer: index 8
        // becomes the mask 256. The distance is a whole number.
        bool hit = Physics.Raycast(ray, out RaycastHit info, maxDistance, LayerBit(layer));
        if (hit) CallWithHit(L, callbackPos, info);
        LuaDLL.lua_pushboolean(L, hit);
        return 1;
    }

    [LuaFunction("RaycastAllByScreen")]
    private static int RaycastAllByScreenBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "RaycastAllByScreen", "the camera");
        Ray ray = camera.ScreenPointToRay(LuaStatic.ReadVector3FromLua(L, 4));
        // Hits are passed on in the order RaycastAll gives them, and with no hit the callback is
        // not called.
        foreach (RaycastHit hit in Physics.RaycastAll(ray, ReadInteger(L, 2), LayerBit(ReadInteger(L, 3))))
        {
            CallWithHit(L, 5, hit);
        }
        return 0;
    }

    [LuaFunction("RaycastIgnoreLayerByScreen")]
    private static int RaycastIgnoreLayerByScreenBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "RaycastIgnoreLayerByScreen", "the camera");
        Ray ray = camera.ScreenPointToRay(LuaStatic.ReadVector3FromLua(L, 2));
        // Takes neither distance nor layer from the script: the ray is endless and uses the
        // default layer mask.
        if (!Physics.Raycast(ray, out RaycastHit hit, Mathf.Infinity, Physics.DefaultRaycastLayers) || hit.collider is not { } collider)
        {
            return 0;
        }
        // The handle is registered under the collider's runtime type name, not the general
        // "Collider" used for callbacks.
        return LuaStatic.addObject2Lua(L, collider, collider.GetType().Name);
    }

    [LuaFunction("RaycastByDirection")]
    private static int RaycastByDirectionBody(IntPtr L)
    {
        Vector3 origin = LuaStatic.ReadVector3FromLua(L, 1);
        Vector3 direction = LuaStatic.ReadVector3FromLua(L, 2);
        // Tests the ground layer only and reaches m_rayLength; a miss returns no value.
        if (!Physics.Raycast(new Ray(origin, direction), out RaycastHit hit, m_rayLength, m_landLayer)) return 0;
        LuaStatic.WriteVector3ToLua(L, hit.point);
        return 1;
    }

    [LuaFunction("SetCameraRayLength")]
    private static int SetCameraRayLengthBody(IntPtr L)
    {
        // The length stays until the next call and also governs the camera drag and pan rays, but
        // not the raycasts that take their own distance.
        m_rayLength = ReadFloat(L, 1);
        return 0;
    }
}

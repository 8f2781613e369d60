/*
 * Converts vectors that scripts pass between world space and a camera's spaces. The two point
 * functions take the camera as argument 1 and the point as argument 2; the two direction functions
 * take only a vector and use the main camera.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Point conversions between world, viewport, screen and camera space.</summary>
public static unsafe partial class GameLuaInterface
{
    /// <summary>
    /// Throws an exception naming the function when there is no main camera, so the callers can use
    /// the result without a null check.
    /// </summary>
    private static Camera RequireMainCamera(string function) =>
        Camera.main ?? throw new InvalidOperationException(function + ": there is no main camera");

    [LuaFunction("WorldToViewportPoint")]
    private static int WorldToViewportPointBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "WorldToViewportPoint", "the camera");
        LuaStatic.WriteVector3ToLua(L, camera.WorldToViewportPoint(LuaStatic.ReadVector3FromLua(L, 2)));
        return 1;
    }

    [LuaFunction("WorldToScreenPoint")]
    private static int WorldToScreenPointBody(IntPtr L)
    {
        Camera camera = RequireObject<Camera>(L, 1, "WorldToScreenPoint", "the camera");
        LuaStatic.WriteVector3ToLua(L, camera.WorldToScreenPoint(LuaStatic.ReadVector3FromLua(L, 2)));
        return 1;
    }

    // Directions only: the camera's position does not enter.
    [LuaFunction("WorldToCamera")]
    private static int WorldToCameraBody(IntPtr L)
    {
        Camera camera = RequireMainCamera("WorldToCamera");
        LuaStatic.WriteVector3ToLua(L, camera.worldToCameraMatrix.MultiplyVector(LuaStatic.ReadVector3FromLua(L, 1)));
        return 1;
    }

    /// <summary>
    /// The vector is argument 1. MultiplyVector leaves out the matrix's translation, so (0, 0, 0)
    /// stays (0, 0, 0) wherever the camera stands.
    /// </summary>
    [LuaFunction("CameraToWorld")]
    private static int CameraToWorldBody(IntPtr L)
    {
        Camera camera = RequireMainCamera("CameraToWorld");
        LuaStatic.WriteVector3ToLua(L, camera.cameraToWorldMatrix.MultiplyVector(LuaStatic.ReadVector3FromLua(L, 1)));
        return 1;
    }
}

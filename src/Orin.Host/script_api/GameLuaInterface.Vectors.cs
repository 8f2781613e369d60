/*
 * Offers scripts distances, angles, interpolation and a grid rotation. Each function reads its
 * vectors from the Lua stack, computes at once and pushes the result. Only the grid rotation keeps
 * state, a cache of rotations by degree, and it returns its coordinates as text rather than
 * numbers.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Vector maths in 32-bit floats, angles in degrees.</summary>
public static unsafe partial class GameLuaInterface
{
    /// <summary>Rotations about the z axis by whole degrees; never cleared.</summary>
    public static readonly Dictionary<int, Quaternion> QuaternionMap = new();

    [LuaFunction("Vector2AngleAxis")]
    private static int Vector2AngleAxisBody(IntPtr L)
    {
        Vector2 a = LuaStatic.ReadVector2FromLua(L, 1);
        Vector2 b = LuaStatic.ReadVector2FromLua(L, 2);
        (float x, float y) = RotateAboutCellCorner(a, b, ReadInteger(L, 3));
        // Seven significant digits in the current culture, so the decimal mark may be a comma.
        PushText(L, x.ToString("G7", CultureInfo.CurrentCulture));
        PushText(L, y.ToString("G7", CultureInfo.CurrentCulture));
        return 2;
    }

    /// <summary>The point b rotated by n degrees about the corner a − (0.5, 0.5) of the cell a, snapped to whole cells.</summary>
    public static (float X, float Y) RotateAboutCellCorner(Vector2 a, Vector2 b, int degrees)
    {
        // The key is the degree number as given, so 90 and 450 take separate entries for the same
        // turn.
        if (!QuaternionMap.TryGetValue(degrees, out Quaternion rotation))
        {
            rotation = Quaternion.Euler(0f, 0f, degrees);
            QuaternionMap[degrees] = rotation;
        }
        // The vector runs from the corner to b. For a = (2, 3), b = (3, 3) and 180 degrees it is
        // (1.5, 0.5), turns into (-1.5, -0.5), and adding the corner (1.5, 2.5) gives (0, 2).
        Vector3 v = rotation * new Vector3(b.x - a.x + 0.5f, b.y - a.y + 0.5f, 0f);
        return (Snap(a.x + v.x - 0.5f), Snap(a.y + v.y - 0.5f));
    }

    /// <summary>
    /// Clears float noise around -1, 0 and 1: 0.995 becomes 1, -0.995 becomes -1 and 0.4 becomes 0.
    /// Values of -1 and below or 1 and above pass unchanged, so 2.3 stays 2.3.
    /// </summary>
    private static float Snap(float value)
    {
        if (value > -1f && value < -0.99f) return -1f;
        if (value > 0.99f && value < 1f) return 1f;
        return value > -1f && value < 1f ? 0f : value;
    }

    [LuaFunction("Vector2SignedAngle")]
    private static int Vector2SignedAngleBody(IntPtr L)
    {
        Vector2 a = LuaStatic.ReadVector2FromLua(L, 1);
        Vector2 b = LuaStatic.ReadVector2FromLua(L, 2);
        // Angle has no sign, so the cross product supplies it: from (1, 0) to (0, 1) gives 90, and
        // the reverse gives -90.
        LuaDLL.lua_pushnumber(L, Vector2.Angle(a, b) * Mathf.Sign(a.x * b.y - a.y * b.x));
        return 1;
    }

    [LuaFunction("Vector2Distance")]
    private static int Vector2DistanceBody(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, Vector2.Distance(LuaStatic.ReadVector2FromLua(L, 1), LuaStatic.ReadVector2FromLua(L, 2)));
        return 1;
    }

    [LuaFunction("Vector3Angle")]
    private static int Vector3AngleBody(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, Vector3.Angle(LuaStatic.ReadVector3FromLua(L, 1), LuaStatic.ReadVector3FromLua(L, 2)));
        return 1;
    }

    [LuaFunction("Distance")]
    private static int DistanceBody(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, Vector3.Distance(LuaStatic.ReadVector3FromLua(L, 1), LuaStatic.ReadVector3FromLua(L, 2)));
        return 1;
    }

    [LuaFunction("DistanceH")]
    private static int DistanceHBody(IntPtr L)
    {
        Vector3 a = LuaStatic.ReadVector3FromLua(L, 1);
        Vector3 b = LuaStatic.ReadVector3FromLua(L, 2);
        // Dropping the height leaves the horizontal distance: (0, 5, 0) and (3, 9, 4) are 5 apart.
        a.y = 0f;
        b.y = 0f;
        LuaDLL.lua_pushnumber(L, Vector3.Distance(a, b));
        return 1;
    }

    [LuaFunction("Lerp")]
    private static int LerpBody(IntPtr L)
    {
        Vector3 a = LuaStatic.ReadVector3FromLua(L, 1);
        Vector3 b = LuaStatic.ReadVector3FromLua(L, 2);
        // Argument 3 is the fraction of the way: 0 gives the first point, 0.5 the middle.
        LuaStatic.WriteVector3ToLua(L, Vector3.Lerp(a, b, ReadFloat(L, 3)));
        return 1;
    }
}

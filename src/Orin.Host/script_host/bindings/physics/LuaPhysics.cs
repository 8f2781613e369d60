/*
 * Exposes physics queries to scripts and adds a ray cast that takes its origin and direction as
 * vectors. The added function reads four arguments, casts once, and on a hit builds a table field
 * by field on the Lua stack.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The physics queries. "RayCastByVec" has argument rules of its own and answers with a table.</summary>
[LuaBinding(typeof(Physics), "Physics", NoBase = true,
    Exclude = ["BoxCastAll", "CapsuleCastAll", "RaycastAll", "SetLayerNames", "SphereCastAll"])]
internal static unsafe partial class LuaPhysics
{
    [LuaFunction("RayCastByVec"), UnmanagedCallersOnly]
    private static int RayCastByVec(IntPtr L) => LuaBoundary.Run(L, &RayCastByVecBody);

    // On a hit: true and a table of the hit; on a miss nothing at all.
    private static int RayCastByVecBody(IntPtr L)
    {
        // The count is checked before any argument is read, so three arguments raise the error and
        // extra ones are ignored.
        if (LuaDLL.lua_gettop(L) < 4) return LuaBoundary.Raise(L, "RayCastByVec must be >= 4 params");
        Vector3 origin = LuaStatic.ReadVector3FromLua(L, 1);
        Vector3 direction = LuaStatic.ReadVector3FromLua(L, 2);
        float distance = (float)LuaDLL.lua_tonumber(L, 3);
        int mask = Funcs.GetInt(L, 4);
        // Zero results make both variables nil in a script that writes "local ok, hit = ...", so
        // testing the first is enough.
        if (!Physics.Raycast(new Ray(origin, direction), out RaycastHit hit, distance, mask)) return 0;
        LuaDLL.lua_pushboolean(L, true);
        LuaDLL.lua_createtable(L, 0, 5);
        // From here each value is pushed above the table, which puts the table at -2; lua_setfield
        // then pops the value, leaving the table on top for the next field.
        LuaStatic.WriteVector3ToLua(L, hit.barycentricCoordinate);
        LuaDLL.lua_setfield(L, -2, "barycentricCoordinate");
        LuaStatic.addObject2Lua(L, hit.collider, "Collider");
        LuaDLL.lua_setfield(L, -2, "collider");
        LuaDLL.lua_pushnumber(L, hit.distance);
        LuaDLL.lua_setfield(L, -2, "distance");
        LuaStatic.WriteVector3ToLua(L, hit.normal);
        LuaDLL.lua_setfield(L, -2, "normal");
        LuaStatic.WriteVector3ToLua(L, hit.point);
        LuaDLL.lua_setfield(L, -2, "point");
        return 2;
    }
}

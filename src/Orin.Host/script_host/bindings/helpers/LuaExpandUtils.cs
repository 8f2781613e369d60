using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The script side of <see cref="ExpandUtils"/>. The component look-ups take a scene object, a
/// node or a component (a handle of another kind counts as nil) and push what they find under the class
/// named by argument 3, else under the component's own class; the vector functions are written here
/// because their texts and tables have rules of their own.</summary>
[LuaBinding(typeof(ExpandUtils), "ExpandUtils", NoBase = true,
    Only = ["ToVector3", "GetDayCountInMonth", "GetTimestampByDate", "InitFPSStype"])]
internal static unsafe partial class LuaExpandUtils
{
    [LuaFunction("ToGetComponent"), UnmanagedCallersOnly]
    private static int ToGetComponent(IntPtr L) => LuaBoundary.Run(L, &ToGetComponentBody);

    private static int ToGetComponentBody(IntPtr L) => PushComponent(L, Live<SceneObject>(L));

    [LuaFunction("ToGetComponent_2"), UnmanagedCallersOnly]
    private static int ToGetComponent2(IntPtr L) => LuaBoundary.Run(L, &ToGetComponent2Body);

    private static int ToGetComponent2Body(IntPtr L) => PushComponent(L, Live<SceneNode>(L)?.sceneObject);

    [LuaFunction("ToGetComponent_3"), UnmanagedCallersOnly]
    private static int ToGetComponent3(IntPtr L) => LuaBoundary.Run(L, &ToGetComponent3Body);

    private static int ToGetComponent3Body(IntPtr L) => PushComponent(L, Live<Component>(L)?.sceneObject);

    [LuaFunction("ToVector3List"), UnmanagedCallersOnly]
    private static int ToVector3List(IntPtr L) => LuaBoundary.Run(L, &ToVector3ListBody);

    private static int ToVector3ListBody(IntPtr L)
    {
        List<Vector3> list = ExpandUtils.ToVector3List(LuaDLL.lua_tostring(L, 1));
        LuaDLL.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            LuaStatic.WriteVector3ToLua(L, list[i]);
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    [LuaFunction("ToStringN2"), UnmanagedCallersOnly]
    private static int ToStringN2(IntPtr L) => LuaBoundary.Run(L, &ToStringN2Body);

    private static int ToStringN2Body(IntPtr L)
    {
        LuaDLL.lua_pushstring(L, ExpandUtils.ToStringN2(LuaStatic.ReadVector3FromLua(L, 1)));
        return 1;
    }

    [LuaFunction("ToStringN2_2"), UnmanagedCallersOnly]
    private static int ToStringN2Vector2(IntPtr L) => LuaBoundary.Run(L, &ToStringN2Vector2Body);

    private static int ToStringN2Vector2Body(IntPtr L)
    {
        LuaDLL.lua_pushstring(L, ExpandUtils.ToStringN2(LuaStatic.ReadVector2FromLua(L, 1)));
        return 1;
    }

    // Argument 1 when it is a live handle of that kind; anything else is nil.
    private static T? Live<T>(IntPtr L) where T : class =>
        Funcs.HandleAs<T>(L, 1) is T found && Funcs.IsLive(found) ? found : null;

    private static int PushComponent(IntPtr L, SceneObject? obj)
    {
        string? typeName = IsText(L, 2) ? LuaDLL.lua_tostring(L, 2) : null;
        Component? found = ExpandUtils.ToGetComponent(obj, typeName);
        if (found is null)
        {
            LuaDLL.lua_pushnil(L);
            return 1;
        }
        string className = IsText(L, 3) ? LuaDLL.lua_tostring(L, 3) ?? "" : LuaStatic.ClassNameOf(found.GetType());
        return LuaStatic.addObject2Lua(L, found, className);
    }

    private static bool IsText(IntPtr L, int position) => LuaDLL.lua_type(L, position) is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER;
}

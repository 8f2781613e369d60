/*
 * Gives scripts identity tests, destruction and copying for engine objects. Each entry point
 * passes its body to LuaBoundary.Run, and the body turns stack arguments into host objects through
 * Funcs.GetObj. Both copy functions start at Original, which insists on a usable source, and end
 * in PushCopy, which hands the copy to the script under a class name. The int a body returns tells
 * Lua how many results it left on the stack.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The generic object: identity, destruction and copies have rules of their own.</summary>
[LuaBinding(typeof(EngineObject), "Object", Exclude = ["Destroy", "DestroyImmediate", "Instantiate", "FindObjectOfType", "FindObjectsOfType"])]
internal static unsafe partial class LuaObject
{
    [LuaFunction("IsEq"), UnmanagedCallersOnly]
    private static int IsEq(IntPtr L) => LuaBoundary.Run(L, &IsEqBody);

    private static int IsEqBody(IntPtr L)
    {
        // This compares the host objects and not the handles, so two handles of one object are
        // equal. Two arguments that both resolve to null are equal as well.
        LuaDLL.lua_pushboolean(L, ReferenceEquals(Funcs.GetObj(L, 1), Funcs.GetObj(L, 2)));
        return 1;
    }

    [LuaFunction("Destroy"), UnmanagedCallersOnly]
    private static int Destroy(IntPtr L) => LuaBoundary.Run(L, &DestroyBody);

    // The handle is dead from here on; other handles of the object keep their entries.
    private static int DestroyBody(IntPtr L)
    {
        var obj = Funcs.GetObj(L, 1) as EngineObject;
        float delay = LuaDLL.lua_gettop(L) >= 2 ? (float)LuaDLL.lua_tonumber(L, 2) : 0f;
        EngineObject.Destroy(obj, delay);
        // Removal comes last because GetObj needs the entry to find the object. With a delay of 5
        // the handle still goes at once, not after the delay.
        LuaStatic.RemoveHandle(L, 1);
        return 0;
    }

    [LuaFunction("DestroyImmediate"), UnmanagedCallersOnly]
    private static int DestroyImmediate(IntPtr L) => LuaBoundary.Run(L, &DestroyImmediateBody);

    private static int DestroyImmediateBody(IntPtr L)
    {
        EngineObject.DestroyImmediate(Funcs.GetObj(L, 1) as EngineObject);
        return 0;
    }

    [LuaFunction("Instantiate"), UnmanagedCallersOnly]
    private static int Instantiate(IntPtr L) => LuaBoundary.Run(L, &InstantiateBody);

    private static int InstantiateBody(IntPtr L)
    {
        EngineObject original = Original(L);
        EngineObject copy = EngineObject.Instantiate(original);
        return PushCopy(L, copy, LuaDLL.lua_type(L, 2) == LuaDLL.LUA_TSTRING ? LuaDLL.lua_tostring(L, 2) : null);
    }

    [LuaFunction("InstantiateEx"), UnmanagedCallersOnly]
    private static int InstantiateEx(IntPtr L) => LuaBoundary.Run(L, &InstantiateExBody);

    // (original, position, rotation, parent optional, class name optional)
    private static int InstantiateExBody(IntPtr L)
    {
        EngineObject original = Original(L);
        Vector3 position = LuaStatic.ReadVector3FromLua(L, 2);
        Quaternion rotation = Funcs.GetValue<Quaternion>(L, 3, "InstantiateEx");
        // Any of the three kinds can stand for the parent, since each leads to a node; nil or
        // another kind gives a null parent.
        SceneNode? parent = Funcs.GetObj(L, 4) switch
        {
            SceneNode n => n,
            SceneObject o => o.node,
            Component c => c.node,
            _ => null,
        };
        EngineObject copy = EngineObject.Instantiate(original, position, rotation, parent);
        return PushCopy(L, copy, LuaDLL.lua_type(L, 5) == LuaDLL.LUA_TSTRING ? LuaDLL.lua_tostring(L, 5) : null);
    }

    /// <summary>
    /// The type pattern already rejects null, so the second test can only matter through a !=
    /// operator that EngineObject defines itself.
    /// </summary>
    private static EngineObject Original(IntPtr L) =>
        Funcs.GetObj(L, 1) is EngineObject original && original != null
            ? original
            : throw new LuaScriptException(LuaScriptException.NullObjCall);

    private static int PushCopy(IntPtr L, EngineObject copy, string? className) =>
        LuaStatic.addObject2Lua(L, copy, className ?? LuaStatic.ClassNameOf(copy.GetType()));
}

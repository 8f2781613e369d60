/*
 * Lets scripts create scene objects, find them by name, search their children and components, and
 * set layers or hide renderers. Member functions resolve argument 1 with Funcs.SelfDirect before
 * reading anything else, then leave the work to a LuaStatic helper. Single scene objects go back
 * through PushFound, component arrays through Funcs.PushArray, and required strings come in
 * through Text. Each body runs under LuaBoundary.Run, including the exceptions that Text throws.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The scene object. Its functions look their handle up themselves, so a dead handle
/// raises "Lua traceback:"; the constructor, "Find" and the scene-tree look-ups are written here.</summary>
[LuaBinding(typeof(SceneObject), "SceneObject", DirectLookup = true,
    Exclude = ["Find", "GetComponents", "GetComponentInChildren", "GetComponentsInChildren", "AddComponent", "GetComponentInParent", "scene"])]
internal static unsafe partial class LuaSceneObject
{
    [LuaFunction("SceneObject"), UnmanagedCallersOnly]
    private static int Create(IntPtr L) => LuaBoundary.Run(L, &CreateBody);

    private static int CreateBody(IntPtr L)
    {
        // A missing or nil name becomes an empty string here and in Find, whereas the child and
        // component look-ups use Text and raise an error.
        string name = LuaDLL.lua_tostring(L, 1) ?? "";
        return LuaStatic.addObject2Lua(L, new SceneObject(name), ClassName);
    }

    [LuaFunction("Find"), UnmanagedCallersOnly]
    private static int Find(IntPtr L) => LuaBoundary.Run(L, &FindBody);

    private static int FindBody(IntPtr L)
    {
        SceneObject? found = SceneObject.Find(LuaDLL.lua_tostring(L, 1) ?? "");
        return PushFound(L, found, 2);
    }

    [LuaFunction("FindChild"), UnmanagedCallersOnly]
    private static int FindChild(IntPtr L) => LuaBoundary.Run(L, &FindChildBody);

    private static int FindChildBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        // The last number is the stack position of the optional class name, which follows the
        // function's own arguments: 2 for Find, 3 here, and 4 where a flag sits at 3.
        return PushFound(L, LuaStatic.FindChild(self, Text(L, 2)), 3);
    }

    [LuaFunction("FindChildDirect"), UnmanagedCallersOnly]
    private static int FindChildDirect(IntPtr L) => LuaBoundary.Run(L, &FindChildDirectBody);

    private static int FindChildDirectBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        // The flag at 3 has to be given, even as false, when a script wants to name a class at 4.
        return PushFound(L, LuaStatic.FindChildDirect(self, Text(L, 2), Funcs.GetBool(L, 3)), 4);
    }

    [LuaFunction("FindChildByPrefix"), UnmanagedCallersOnly]
    private static int FindChildByPrefix(IntPtr L) => LuaBoundary.Run(L, &FindChildByPrefixBody);

    private static int FindChildByPrefixBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        return PushFound(L, LuaStatic.FindChildByPrefix(self, Text(L, 2), Funcs.GetBool(L, 3)), 4);
    }

    [LuaFunction("SetLayer"), UnmanagedCallersOnly]
    private static int SetLayer(IntPtr L) => LuaBoundary.Run(L, &SetLayerBody);

    private static int SetLayerBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        // Argument 2 is the layer as an integer and argument 3 a flag; nothing is returned to the
        // script.
        LuaStatic.SetLayer(self, Funcs.GetInt(L, 2), Funcs.GetBool(L, 3));
        return 0;
    }

    [LuaFunction("RenderHide"), UnmanagedCallersOnly]
    private static int RenderHide(IntPtr L) => LuaBoundary.Run(L, &RenderHideBody);

    private static int RenderHideBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        LuaStatic.RenderHide(self, Funcs.GetBool(L, 2));
        return 0;
    }

    [LuaFunction("GetComponentInChildren"), UnmanagedCallersOnly]
    private static int GetComponentInChildren(IntPtr L) => LuaBoundary.Run(L, &GetComponentInChildrenBody);

    // Components found get the class name the script asked for.
    private static int GetComponentInChildrenBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        string typeName = Text(L, 2);
        // The requested type name serves twice, as the search key and as the script class, so
        // asking for a base type yields a handle with the base class's functions even if the
        // component is of a derived type.
        return LuaStatic.addObject2Lua(L, LuaStatic.GetComponentInChildren(self, typeName), typeName);
    }

    [LuaFunction("GetComponents"), UnmanagedCallersOnly]
    private static int GetComponents(IntPtr L) => LuaBoundary.Run(L, &GetComponentsBody);

    private static int GetComponentsBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        string typeName = Text(L, 2);
        // PushArray leaves one value, the array, however many components were found, hence the
        // fixed result count of 1.
        Funcs.PushArray(L, LuaStatic.GetComponents(self, typeName), typeName);
        return 1;
    }

    [LuaFunction("GetComponentsInChildren"), UnmanagedCallersOnly]
    private static int GetComponentsInChildren(IntPtr L) => LuaBoundary.Run(L, &GetComponentsInChildrenBody);

    private static int GetComponentsInChildrenBody(IntPtr L)
    {
        SceneObject self = Funcs.SelfDirect<SceneObject>(L);
        string typeName = Text(L, 2);
        // Argument 3 is passed on as the search flag; as in GetComponents, the elements carry the
        // requested type name as their class.
        Funcs.PushArray(L, LuaStatic.GetComponentsInChildren(self, typeName, Funcs.GetBool(L, 3)), typeName);
        return 1;
    }

    /// <summary>
    /// Reads a required string. Lua converts numbers, so 12 is accepted as "12", while nil, a
    /// boolean or a table gives null and throws, for example "argument #2 must be a string, got
    /// nil".
    /// </summary>
    private static string Text(IntPtr L, int position) =>
        LuaDLL.lua_tostring(L, position) ?? throw new ArgumentException($"argument #{position} must be a string, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, position))}");

    // The class name given at classArg, else that of the object's actual type.
    private static int PushFound(IntPtr L, SceneObject? found, int classArg)
    {
        // The type test keeps lua_tostring from turning a number into a class name. Without a
        // string the fixed ClassName of this binding is used, also when nothing was found.
        string className = LuaDLL.lua_type(L, classArg) == LuaDLL.LUA_TSTRING ? LuaDLL.lua_tostring(L, classArg)! : ClassName;
        return LuaStatic.addObject2Lua(L, found, className);
    }
}

/*
 * Lets scripts fetch an object's GUIEventListener and call its pointer and trigger handlers; only
 * Get is written out, as it checks its handles and chooses the class name of the result.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>"Get"(object, handler, optional class name) gives the object's listener; its pointer
/// handlers take a pointer-event handle.</summary>
[LuaBinding(typeof(GUIEventListener), "GUIEventListener",
    Only = ["OnPointerDown", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerUp", "OnTriggerEnter", "OnTriggerExit", "OnTriggerStay"])]
internal static unsafe partial class LuaGUIEventListener
{
    [LuaFunction("Get"), UnmanagedCallersOnly]
    private static int Get(IntPtr L) => LuaBoundary.Run(L, &GetBody);

    private static int GetBody(IntPtr L)
    {
        // The pattern already rules out a null reference, so the second test counts only where
        // SceneObject defines its own equality with null.
        if (Funcs.HandleAs<SceneObject>(L, 1) is not { } go || go == null)
            throw new LuaScriptException("Get #1 must be a SceneObject");
        GUIMsgHandler? handler = Funcs.HandleAs<GUIMsgHandler>(L, 2);
        // Only a real string is taken as the class name; a number, nil or no argument gives
        // ClassName.
        string className = LuaDLL.lua_type(L, 3) == LuaDLL.LUA_TSTRING ? LuaDLL.lua_tostring(L, 3) ?? ClassName : ClassName;
        return LuaStatic.addObject2Lua(L, GUIEventListener.Get(go, handler), className);
    }
}

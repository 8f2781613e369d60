/*
 * Lets scripts retarget a tween through its handle. Each body resolves the tween first, because
 * ReadValue needs its valueType to decide which Lua types are acceptable and what to box.
 * ReadDuration then takes the argument after the last value, and the tween's own method applies
 * the change.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Changing the start and end values of a running tween. The value is read as the tween's
/// kind of value (a vector for moves and anchored positions, a number for sizes, a text for texts);
/// an optional new duration follows it, and a negative one keeps the duration.</summary>
[LuaBinding(typeof(Tween), "TweenHandle", NoBase = true, Only = [])]
internal static unsafe partial class LuaTweenHandle
{
    [LuaFunction("ChangeStartValue"), UnmanagedCallersOnly]
    private static int ChangeStartValue(IntPtr L) => LuaBoundary.Run(L, &ChangeStartValueBody);

    private static int ChangeStartValueBody(IntPtr L)
    {
        Tween t = Funcs.Self<Tween>(L);
        t.ChangeStartValue(ReadValue(L, t, 2, "ChangeStartValue"), ReadDuration(L, 3));
        return 0;
    }

    [LuaFunction("ChangeEndValue"), UnmanagedCallersOnly]
    private static int ChangeEndValue(IntPtr L) => LuaBoundary.Run(L, &ChangeEndValueBody);

    private static int ChangeEndValueBody(IntPtr L)
    {
        Tween t = Funcs.Self<Tween>(L);
        t.ChangeEndValue(ReadValue(L, t, 2, "ChangeEndValue"), ReadDuration(L, 3));
        return 0;
    }

    [LuaFunction("ChangeValues"), UnmanagedCallersOnly]
    private static int ChangeValues(IntPtr L) => LuaBoundary.Run(L, &ChangeValuesBody);

    private static int ChangeValuesBody(IntPtr L)
    {
        Tween t = Funcs.Self<Tween>(L);
        // Two values shift the duration to argument 4. Arguments are evaluated before the call, so
        // a bad end value throws before the tween is touched.
        t.ChangeValues(ReadValue(L, t, 2, "ChangeValues"), ReadValue(L, t, 3, "ChangeValues"), ReadDuration(L, 4));
        return 0;
    }

    [LuaFunction("ChangeEndValueFromCurrent"), UnmanagedCallersOnly]
    private static int ChangeEndValueFromCurrent(IntPtr L) => LuaBoundary.Run(L, &ChangeEndValueFromCurrentBody);

    private static int ChangeEndValueFromCurrentBody(IntPtr L)
    {
        Tween t = Funcs.Self<Tween>(L);
        t.ChangeEndValueFromCurrent(ReadValue(L, t, 2, "ChangeEndValueFromCurrent"), ReadDuration(L, 3));
        return 0;
    }

    /// <summary>
    /// Returns a boxed value whose type matches the tween's valueType exactly, or throws. Numbers
    /// are not parsed from text: "5" is refused for a float tween, while the number 5 is accepted
    /// for a string tween and read as "5".
    /// </summary>
    private static object ReadValue(IntPtr L, Tween tween, int position, string function)
    {
        int type = LuaDLL.lua_type(L, position);
        Type wanted = tween.valueType;
        // Vectors may arrive as tables or userdata; this only screens the Lua type, and the Read
        // functions take the components.
        bool isVector = type is LuaDLL.LUA_TTABLE or LuaDLL.LUA_TUSERDATA;
        if (wanted == typeof(Vector3) && isVector) return LuaStatic.ReadVector3FromLua(L, position);
        if (wanted == typeof(Vector2) && isVector) return LuaStatic.ReadVector2FromLua(L, position);
        if (wanted == typeof(float) && type == LuaDLL.LUA_TNUMBER) return (float)LuaDLL.lua_tonumber(L, position);
        if (wanted == typeof(string) && type is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER) return LuaDLL.lua_tostring(L, position) ?? "";
        // Script authors see Lua's own names for numbers and strings; other types show their host
        // name, such as Vector3.
        string expected = wanted == typeof(float) ? "number" : wanted == typeof(string) ? "string" : wanted.Name;
        throw new ArgumentException($"{function}: a {tween.kind} tween takes a {expected} (argument {position}), got {LuaDLL.lua_typename(L, type)}");
    }

    /// <summary>
    /// Anything but a real number, including an absent argument or the text "2", gives -1, the
    /// negative value that keeps the current duration.
    /// </summary>
    private static float ReadDuration(IntPtr L, int position) =>
        LuaDLL.lua_type(L, position) == LuaDLL.LUA_TNUMBER ? (float)LuaDLL.lua_tonumber(L, position) : -1f;
}

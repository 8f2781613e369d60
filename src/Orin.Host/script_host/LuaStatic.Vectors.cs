using Orin.Engine;

namespace Orin.Host;

public static partial class LuaStatic
{
    public static void WriteVector2ToLua(IntPtr L, Vector2 v) => WriteValue(L, "_Vector2Ctor_", v.x, v.y);

    public static void WriteVector3ToLua(IntPtr L, Vector3 v) => WriteValue(L, "_Vector3Ctor_", v.x, v.y, v.z);

    public static void WriteVector4ToLua(IntPtr L, Vector4 v) => WriteValue(L, "_Vector4Ctor_", v.x, v.y, v.z, v.w);

    public static void WriteRectToLua(IntPtr L, Rect r) => WriteValue(L, "_RectCtor_", r.x, r.y, r.width, r.height);

    public static Vector2 ReadVector2FromLua(IntPtr L, int pos) =>
        new(ReadField(L, pos, "x"), ReadField(L, pos, "y"));

    public static Vector3 ReadVector3FromLua(IntPtr L, int pos) =>
        new(ReadField(L, pos, "x"), ReadField(L, pos, "y"), ReadField(L, pos, "z"));

    public static Vector4 ReadVector4FromLua(IntPtr L, int pos) =>
        new(ReadField(L, pos, "x"), ReadField(L, pos, "y"), ReadField(L, pos, "z"), ReadField(L, pos, "w"));

    public static Rect ReadRectFromLua(IntPtr L, int pos) =>
        new(ReadField(L, pos, "x"), ReadField(L, pos, "y"), ReadField(L, pos, "width"), ReadField(L, pos, "height"));

    // A missing or failing constructor leaves its error value in the vector's place; nothing is logged.
    private static void WriteValue(IntPtr L, string ctor, params ReadOnlySpan<float> components)
    {
        int top = LuaStackCheck.Begin(L);
        LuaDLL.lua_getglobal(L, ctor);
        foreach (float c in components) LuaDLL.lua_pushnumber(L, c);
        if (wLua.L != null && wLua.L.L == L)
        {
            wLua.L.RawPCall(components.Length, 1);
        }
        else
        {
            LuaDLL.lua_pcall(L, components.Length, 1, 0);
        }
        LuaStackCheck.End(L, top, 1, ctor);
    }

    // Each step pops what it pushed, so negative positions stay valid.
    private static float ReadField(IntPtr L, int pos, string field)
    {
        if (!LuaDLL.lua_istable(L, pos) && LuaDLL.lua_type(L, pos) != LuaDLL.LUA_TUSERDATA)
        {
            return 0f;
        }
        LuaDLL.lua_getfield(L, pos, field);
        float value = LuaDLL.lua_type(L, -1) == LuaDLL.LUA_TNUMBER ? (float)LuaDLL.lua_tonumber(L, -1) : 0f;
        LuaDLL.lua_pop(L, 1);
        return value;
    }
}

using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

public static unsafe partial class LuaStatic
{
    // Field names for the native reads, each ended by a NUL.
    private static ReadOnlySpan<byte> XY => "x\0y\0"u8;
    private static ReadOnlySpan<byte> XYZ => "x\0y\0z\0"u8;
    private static ReadOnlySpan<byte> XYZW => "x\0y\0z\0w\0"u8;
    private static ReadOnlySpan<byte> XYWH => "x\0y\0width\0height\0"u8;

    [LibraryImport(LuaDLL.LUADLL)] private static partial int hal_rawnumbers(IntPtr L, int idx, byte* names, int n, double* values);

    // The kinds of the native vector entries.
    private const int Vector2Kind = 0, Vector3Kind = 1, Vector4Kind = 2, RectKind = 3;

    // Reads only (raw gets of kept strings): nothing allocated, raised or called back.
    [LibraryImport(LuaDLL.LUADLL), SuppressGCTransition] private static partial int hal_readvector(IntPtr L, int idx, int kind, double* values);

    [LibraryImport(LuaDLL.LUADLL)] private static partial int hal_pushvector(IntPtr L, int kind, double* values);

    [LibraryImport(LuaDLL.LUADLL)] private static partial int hal_marshal_prepare(IntPtr L);

    [LibraryImport(LuaDLL.LUADLL)] private static partial void hal_pushglobalnumbers(IntPtr L, byte* name, int n, double* values);

    public static void WriteVector2ToLua(IntPtr L, Vector2 v) => WriteValue(L, Vector2Kind, "_Vector2Ctor_\0"u8, v.x, v.y);

    public static void WriteVector3ToLua(IntPtr L, Vector3 v) => WriteValue(L, Vector3Kind, "_Vector3Ctor_\0"u8, v.x, v.y, v.z);

    public static void WriteVector4ToLua(IntPtr L, Vector4 v) => WriteValue(L, Vector4Kind, "_Vector4Ctor_\0"u8, v.x, v.y, v.z, v.w);

    public static void WriteRectToLua(IntPtr L, Rect r) => WriteValue(L, RectKind, "_RectCtor_\0"u8, r.x, r.y, r.width, r.height);

    public static Vector2 ReadVector2FromLua(IntPtr L, int pos)
    {
        Span<float> c = stackalloc float[2];
        ReadFields(L, pos, Vector2Kind, XY, c);
        return new(c[0], c[1]);
    }

    public static Vector3 ReadVector3FromLua(IntPtr L, int pos)
    {
        Span<float> c = stackalloc float[3];
        ReadFields(L, pos, Vector3Kind, XYZ, c);
        return new(c[0], c[1], c[2]);
    }

    public static Vector3Int ReadVector3IntFromLua(IntPtr L, int pos)
    {
        Span<float> c = stackalloc float[3];
        ReadFields(L, pos, Vector3Kind, XYZ, c);
        return new((int)c[0], (int)c[1], (int)c[2]);
    }

    /// <summary>The vector3 tables of the sequence at <paramref name="pos"/>, indices 1 to its length;
    /// anything but a table is an error naming what was given.</summary>
    public static Vector3[] ReadVector3ListFromLua(IntPtr L, int pos, string what)
    {
        if (!LuaDLL.lua_istable(L, pos))
        {
            throw new ArgumentException($"{what}: expected a table of vector3, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, pos))}");
        }
        if (pos < 0 && pos > LuaDLL.LUA_REGISTRYINDEX) pos = LuaDLL.lua_gettop(L) + pos + 1;
        var points = new Vector3[(int)LuaDLL.lua_objlen(L, pos)];
        for (int i = 0; i < points.Length; i++)
        {
            LuaDLL.lua_rawgeti(L, pos, i + 1);
            points[i] = ReadVector3FromLua(L, -1);
            LuaDLL.lua_pop(L, 1);
        }
        return points;
    }

    public static Vector4 ReadVector4FromLua(IntPtr L, int pos)
    {
        Span<float> c = stackalloc float[4];
        ReadFields(L, pos, Vector4Kind, XYZW, c);
        return new(c[0], c[1], c[2], c[3]);
    }

    public static Rect ReadRectFromLua(IntPtr L, int pos)
    {
        Span<float> c = stackalloc float[4];
        ReadFields(L, pos, RectKind, XYWH, c);
        return new(c[0], c[1], c[2], c[3]);
    }

    /// <summary>The number fields named in <paramref name="names"/> of the value at <paramref name="pos"/>:
    /// a table's present fields in one native call of raw reads, the rest as <see cref="ReadField"/> reads them.</summary>
    private static void ReadFields(IntPtr L, int pos, int kind, ReadOnlySpan<byte> names, Span<float> into)
    {
        double* values = stackalloc double[4];
        int again = hal_readvector(L, pos, kind, values);
        if (again < 0 && LuaDLL.lua_type(L, pos) == LuaDLL.LUA_TTABLE)
        {
            // The state's kept names are made on its first vector.
            if (hal_marshal_prepare(L) == 0)
                again = hal_readvector(L, pos, kind, values);
            else
                fixed (byte* p = names) again = hal_rawnumbers(L, pos, p, into.Length, values);
        }
        if (again >= 0)
        {
            for (int i = 0; i < into.Length; i++)
                into[i] = (again & (1 << i)) == 0 ? (float)values[i] : ReadField(L, pos, FieldName(names, i));
            return;
        }
        for (int i = 0; i < into.Length; i++)
            into[i] = ReadField(L, pos, FieldName(names, i));
    }

    private static ReadOnlySpan<byte> FieldName(ReadOnlySpan<byte> names, int i)
    {
        for (; i > 0; i--)
            names = names[(names.IndexOf((byte)0) + 1)..];
        return names[..names.IndexOf((byte)0)];
    }

    /// <summary>Pushes t[name] for the table at <paramref name="pos"/>: a raw read when the field is
    /// there (the common case, and free of metamethods), else the full read with metamethods.</summary>
    internal static void PushField(IntPtr L, int pos, ReadOnlySpan<byte> name)
    {
        if (pos < 0 && pos > LuaDLL.LUA_REGISTRYINDEX) pos = LuaDLL.lua_gettop(L) + pos + 1;
        if (LuaDLL.lua_type(L, pos) == LuaDLL.LUA_TTABLE)
        {
            fixed (byte* p = name) LuaDLL.lua_pushlstring(L, p, (nuint)name.Length);
            LuaDLL.lua_rawget(L, pos);
            if (!LuaDLL.lua_isnil(L, -1) || LuaDLL.lua_getmetatable(L, pos) == 0) return;
            LuaDLL.lua_pop(L, 2);
        }
        LuaDLL.lua_getfield(L, pos, System.Text.Encoding.UTF8.GetString(name));
    }

    // A missing or failing constructor leaves its error value in the vector's place; nothing is logged.
    private static void WriteValue(IntPtr L, int kind, ReadOnlySpan<byte> ctor, params ReadOnlySpan<float> components)
    {
        int top = LuaStackCheck.Begin(L);
        double* values = stackalloc double[4];
        for (int i = 0; i < components.Length; i++) values[i] = components[i];
        // The constructor is script code: counted as a script call, as RawPCall counts it.
        LuaState? state = wLua.L is LuaState s && s.L == L ? s : null;
        state?.EnterScriptCall();
        try
        {
            if (hal_pushvector(L, kind, values) < 0 && (hal_marshal_prepare(L) != 0 || hal_pushvector(L, kind, values) < 0))
            {
                fixed (byte* name = ctor) hal_pushglobalnumbers(L, name, components.Length, values);
                LuaDLL.lua_pcall(L, components.Length, 1, 0);
            }
        }
        finally
        {
            state?.LeaveScriptCall();
        }
        LuaStackCheck.End(L, top, 1, "a vector constructor");
    }

    // Each step pops what it pushed, so negative positions stay valid.
    private static float ReadField(IntPtr L, int pos, ReadOnlySpan<byte> field)
    {
        if (!LuaDLL.lua_istable(L, pos) && LuaDLL.lua_type(L, pos) != LuaDLL.LUA_TUSERDATA)
        {
            return 0f;
        }
        PushField(L, pos, field);
        float value = LuaDLL.lua_type(L, -1) == LuaDLL.LUA_TNUMBER ? (float)LuaDLL.lua_tonumber(L, -1) : 0f;
        LuaDLL.lua_pop(L, 1);
        return value;
    }
}

using System.Buffers.Binary;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Reads script arguments for binding functions. Failures throw <see cref="LuaScriptException"/>
/// (or the host's own error), which the boundary raises as a script error with traceback.</summary>
public static class Funcs
{
    /// <summary>A host value for a script argument of any kind.</summary>
    public static object? GetObj(IntPtr L, int position)
    {
        int type = LuaDLL.lua_type(L, position);
        switch (type)
        {
            case LuaDLL.LUA_TNIL:
            case LuaDLL.LUA_TNONE:
                return null;
            case LuaDLL.LUA_TBOOLEAN:
                return LuaDLL.lua_toboolean(L, position) != 0;
            case LuaDLL.LUA_TLIGHTUSERDATA:
                return LuaDLL.lua_touserdata(L, position);
            case LuaDLL.LUA_TNUMBER:
                return LuaDLL.lua_tonumber(L, position);
            case LuaDLL.LUA_TSTRING:
                return LuaDLL.lua_tostring(L, position);
            case LuaDLL.LUA_TUSERDATA:
                if (LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, position), out object? obj)) return obj;
                throw new LuaScriptException(LuaScriptException.ObjNotExist);
            default:
                throw new LuaScriptException("GetObj: wrong value type: " + LuaDLL.lua_typename(L, type));
        }
    }

    /// <summary>The object of the handle at argument 1, or null when argument 1 is not a live handle;
    /// the generated bodies' fast path, with <see cref="Self{T}"/> giving the error.</summary>
    public static unsafe object? HandleObject(IntPtr L)
    {
        void* block;
        int slot = LuaDLL.hal_handleslot(L, 1, &block);
        if (slot < 0) return null;
        LuaStatic.objs.TryGetByBlock(block, slot, out object? obj);
        return obj;
    }

    /// <summary>Argument 1 of an instance function, taken through <see cref="GetObj"/>; anything that is
    /// not a live <typeparamref name="T"/> raises "nullobj call".</summary>
    public static T Self<T>(IntPtr L) where T : class
    {
        if (GetObj(L, 1) is T self && IsLive(self)) return self;
        throw new LuaScriptException(LuaScriptException.NullObjCall);
    }

    /// <summary>Argument 1 looked up in the object table directly: a missing entry raises "Lua traceback:".</summary>
    public static T SelfDirect<T>(IntPtr L) where T : class
    {
        if (!LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, 1), out object? obj))
        {
            throw new LuaScriptException(LuaScriptException.DeadHandle);
        }
        if (obj is T self && IsLive(self)) return self;
        throw new LuaScriptException(LuaScriptException.NullObjCall);
    }

    /// <summary>A value-type copy held by the handle at argument 1, with its key for storing back.</summary>
    public static T SelfValue<T>(IntPtr L, out long key) where T : struct
    {
        key = (long)LuaDLL.lua_touserdata(L, 1);
        if (LuaDLL.lua_type(L, 1) == LuaDLL.LUA_TUSERDATA && LuaStatic.objs.TryGetValue(key, out object? obj))
        {
            if (obj is T value) return value;
            throw new LuaScriptException(LuaScriptException.NullObjCall);
        }
        if (LuaDLL.lua_type(L, 1) == LuaDLL.LUA_TUSERDATA) throw new LuaScriptException(LuaScriptException.ObjNotExist);
        throw new LuaScriptException(LuaScriptException.NullObjCall);
    }

    /// <summary>A value-type argument: nil means the type's zero value; another kind is a bad argument.</summary>
    public static T GetValue<T>(IntPtr L, int position, string function = "?", string? expected = null) where T : struct => GetObj(L, position) switch
    {
        null => default,
        T value => value,
        _ => throw BadArgument(L, position, function, expected ?? LuaStatic.ClassNameOf(typeof(T))),
    };

    /// <summary>An object argument of a declared kind (nil is null); another kind is a bad argument.</summary>
    public static T? GetObject<T>(IntPtr L, int position, string function = "?", string? expected = null) where T : class => GetObj(L, position) switch
    {
        null => null,
        T obj => obj,
        _ => throw BadArgument(L, position, function, expected ?? LuaStatic.ClassNameOf(typeof(T))),
    };

    /// <summary>A text argument: a string, or a number as its text; nil only where the host takes none.</summary>
    public static string? GetString(IntPtr L, int position, string function, bool nullable)
    {
        int type = LuaDLL.lua_type(L, position);
        if (type is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER) return LuaDLL.lua_tostring(L, position);
        if (nullable && type is LuaDLL.LUA_TNIL or LuaDLL.LUA_TNONE) return null;
        throw BadArgument(L, position, function, "string");
    }

    /// <summary>"bad argument #2 to 'Raycast_2' (Ray expected, got Material)": the position as the
    /// script counts it, the function's script name, and both kinds by their script names.</summary>
    public static LuaScriptException BadArgument(IntPtr L, int position, string function, string expected) =>
        new($"bad argument #{position} to '{function}' ({expected} expected, got {ScriptKind(L, position)})");

    /// <summary>A value's kind as scripts know it: the script class of a handle's object, else the Lua type.</summary>
    public static string ScriptKind(IntPtr L, int position)
    {
        int type = LuaDLL.lua_type(L, position);
        if (type == LuaDLL.LUA_TNONE) return "no value";
        if (type == LuaDLL.LUA_TUSERDATA && LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, position), out object? obj) && obj is not null)
            return LuaStatic.ClassNameOf(obj.GetType());
        return LuaDLL.lua_typename(L, type);
    }

    /// <summary>The object of the handle at <paramref name="position"/> when it is a <typeparamref name="T"/>
    /// (destroyed engine objects included); null for anything else, dead handles included.</summary>
    public static T? HandleAs<T>(IntPtr L, int position) where T : class =>
        LuaDLL.lua_type(L, position) == LuaDLL.LUA_TUSERDATA
        && LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, position), out object? obj) ? obj as T : null;

    /// <summary>Whether the argument is a handle holding a <typeparamref name="T"/>.</summary>
    public static bool Holds<T>(IntPtr L, int position) =>
        LuaDLL.lua_type(L, position) == LuaDLL.LUA_TUSERDATA
        && LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, position), out object? obj) && obj is T;

    /// <summary>True when the handle is dead or its engine object destroyed.</summary>
    public static bool IsNil(IntPtr L, int position)
    {
        if (!LuaStatic.objs.TryGetValue((long)LuaDLL.lua_touserdata(L, position), out object? obj)) return true;
        return obj is EngineObject eo && eo == null;
    }

    public static bool IsLive(object obj) => obj is not EngineObject eo || eo != null;

    /// <summary>A block of bytes from a byte-array handle or a script string.</summary>
    public static byte[]? GetBytes(IntPtr L, int position, string function = "?")
    {
        if (LuaDLL.lua_type(L, position) == LuaDLL.LUA_TSTRING) return LuaDLL.lua_tobytes(L, position);
        return GetObj(L, position) switch
        {
            null => null,
            ByteArray block => block.bytes,
            byte[] raw => raw,
            _ => throw BadArgument(L, position, function, "ByteArray or string"),
        };
    }

    /// <summary>A 64-bit integer from its 8-byte string, least significant byte first.</summary>
    public static long GetInt64(IntPtr L, int position)
    {
        byte[]? bytes = LuaDLL.lua_tobytes(L, position);
        if (bytes is null || bytes.Length < 8)
        {
            throw new ArgumentException($"a 64-bit integer is a string of 8 bytes, got {(bytes is null ? LuaDLL.lua_typename(L, LuaDLL.lua_type(L, position)) : bytes.Length + " bytes")}");
        }
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    public static void PushInt64(IntPtr L, long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        LuaDLL.lua_pushbytes(L, bytes);
    }

    /// <summary>An integer argument: the script number truncated toward zero.</summary>
    public static int GetInt(IntPtr L, int position) => (int)LuaDLL.lua_tonumber(L, position);

    public static bool GetBool(IntPtr L, int position) => LuaDLL.lua_toboolean(L, position) != 0;

    /// <summary>Keeps a copy of the script function at <paramref name="position"/> in the registry;
    /// null when the argument is not a function. The holder releases it when it is done with it.</summary>
    public static LUACALLBACKFUNC? GetCallback(IntPtr L, int position) =>
        LuaDLL.lua_isfunction(L, position) ? LUACALLBACKFUNC.Keep(L, position) : null;

    /// <summary>Pushes any host value by its run-time kind.</summary>
    public static void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaDLL.lua_pushnil(L); break;
            case bool b: LuaDLL.lua_pushboolean(L, b); break;
            case string s: LuaDLL.lua_pushstring(L, s); break;
            case double d: LuaDLL.lua_pushnumber(L, d); break;
            case float f: LuaDLL.lua_pushnumber(L, f); break;
            case int i: LuaDLL.lua_pushnumber(L, i); break;
            case Enum e: LuaDLL.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: LuaStatic.WriteVector2ToLua(L, v2); break;
            case Vector3 v3: LuaStatic.WriteVector3ToLua(L, v3); break;
            case Vector4 v4: LuaStatic.WriteVector4ToLua(L, v4); break;
            case Rect r: LuaStatic.WriteRectToLua(L, r); break;
            case byte[] bytes: LuaStatic.addObject2Lua(L, new ByteArray(bytes), "ByteArray"); break;
            default: LuaStatic.addObject2Lua(L, value); break;
        }
    }

    /// <summary>Pushes a host array as a new table holding the elements at keys 1 to n.</summary>
    public static void PushArray<T>(IntPtr L, T[]? items, string className) where T : class
    {
        if (items is null)
        {
            LuaDLL.lua_pushnil(L);
            return;
        }
        LuaDLL.lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            LuaStatic.addObject2Lua(L, items[i], className);
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a host array of any element kind as a sequence.</summary>
    public static void PushValues<T>(IntPtr L, T[]? items)
    {
        if (items is null)
        {
            LuaDLL.lua_pushnil(L);
            return;
        }
        LuaDLL.lua_createtable(L, items.Length, 0);
        for (int i = 0; i < items.Length; i++)
        {
            PushAny(L, items[i]);
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
    }
}

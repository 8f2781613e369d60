using System.Runtime.InteropServices;

namespace Orin.Host;

public static unsafe partial class LuaStatic
{
    private static readonly Dictionary<Type, string> s_classNameCache = new();

    /// <summary>Pushes a new handle for <paramref name="obj"/> with the class table named
    /// <paramref name="className"/> as metatable, or nil for nothing.</summary>
    public static int addObject2Lua(IntPtr L, object? obj, string className) => addObject2LuaPtr(L, obj, className, out _);

    /// <summary>As <see cref="addObject2Lua"/>, giving the new handle's key (0 for nothing).</summary>
    public static int addObject2LuaPtr(IntPtr L, object? obj, string className, out long key)
    {
        key = 0;
        if (obj is null)
        {
            LuaDLL.lua_pushnil(L);
            return 1;
        }
        byte[] name = ClassNameBytes(className);
        int found;
        void* block;
        fixed (byte* p = name) found = hal_newhandle(L, p, (nuint)name.Length, &block);
        key = (long)block;
        objs.Add(block, obj);
        if (found == 1) return 1;
        // Not a table at the raw read: the globals' metatable may still give it; else the bare one.
        LuaDLL.lua_pop(L, 1);
        PushGlobal(L, className);
        if (!LuaDLL.lua_istable(L, -1))
        {
            LuaDLL.lua_pop(L, 1);
            PushBareHandleMetatable(L);
        }
        LuaDLL.lua_setmetatable(L, -2);
        return 1;
    }

    [LibraryImport(LuaDLL.LUADLL)] private static partial int hal_newhandle(IntPtr L, byte* name, nuint length, void** block);

    // Class names arrive as the same few strings (the generated code's literals, ClassNameOf's
    // cache), so their UTF-8 form is kept by reference; a flood of built names only refills it.
    private static readonly Dictionary<string, byte[]> s_classNameBytes = new(ReferenceEqualityComparer.Instance);

    private static byte[] ClassNameBytes(string className)
    {
        if (s_classNameBytes.TryGetValue(className, out byte[]? bytes)) return bytes;
        if (s_classNameBytes.Count >= 4096) s_classNameBytes.Clear();
        bytes = System.Text.Encoding.UTF8.GetBytes(className);
        s_classNameBytes[className] = bytes;
        return bytes;
    }

    // A raw read of the global first: every push looks its class table up.
    private static void PushGlobal(IntPtr L, string name)
    {
        LuaDLL.lua_pushstring(L, name);
        LuaDLL.lua_rawget(L, LuaDLL.LUA_GLOBALSINDEX);
        if (!LuaDLL.lua_isnil(L, -1) || LuaDLL.lua_getmetatable(L, LuaDLL.LUA_GLOBALSINDEX) == 0) return;
        LuaDLL.lua_pop(L, 2);
        LuaDLL.lua_getglobal(L, name);
    }

    private const string BareHandleKey = "orin.barehandle";

    // A handle of a class without a class table still needs __gc, or its entry would outlive it
    // (and the state): it gets a metatable that holds only that.
    private static void PushBareHandleMetatable(IntPtr L)
    {
        LuaDLL.lua_getfield(L, LuaDLL.LUA_REGISTRYINDEX, BareHandleKey);
        if (!LuaDLL.lua_isnil(L, -1)) return;
        LuaDLL.lua_pop(L, 1);
        LuaDLL.lua_createtable(L, 0, 1);
        LuaDLL.hal_push_finalizer(L, &removeObjectFrameCache);
        LuaDLL.lua_setfield(L, -2, "__gc");
        LuaDLL.lua_pushvalue(L, -1);
        LuaDLL.lua_setfield(L, LuaDLL.LUA_REGISTRYINDEX, BareHandleKey);
    }

    /// <summary>Pushes a handle whose class is that of the object's actual type.</summary>
    public static int addObject2Lua(IntPtr L, object? obj) =>
        obj is null ? addObject2Lua(L, null, "") : addObject2Lua(L, obj, ClassNameOf(obj.GetType()));

    public static bool GetObj(long key, out object? obj) => objs.TryGetValue(key, out obj);

    /// <summary>The script class of a host type: its own module's, else the nearest base type's
    /// that has one, else the type's name.</summary>
    public static string ClassNameOf(Type type)
    {
        if (s_classNameCache.TryGetValue(type, out string? cached)) return cached;
        string name = type.Name;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (Lua_Register.ClassNames.TryGetValue(t, out string? bound))
            {
                name = bound;
                break;
            }
        }
        s_classNameCache[type] = name;
        return name;
    }

    /// <summary>The __gc function of every class table: drops the handle's entry. It runs inside a
    /// collection step, so a failure is raised by the trampoline as the error of that step.</summary>
    [UnmanagedCallersOnly]
    public static int removeObjectFrameCache(IntPtr L) => LuaBoundary.Run(L, &DropHandle);

    private static int DropHandle(IntPtr L)
    {
        RemoveHandle(L, 1);
        if (HandleDropped is { } dropped && LuaDLL.lua_type(L, 1) == LuaDLL.LUA_TUSERDATA) dropped(L, (long)LuaDLL.lua_touserdata(L, 1));
        return 0;
    }

    /// <summary>Called with each key whose entry a finalizer dropped; tests watch the finalizers through it.</summary>
    internal static Action<IntPtr, long>? HandleDropped;

    /// <summary>Drops the entry of the handle at <paramref name="position"/>; the handle is dead from then on,
    /// while other handles of the same object keep theirs. Anything but a handle is ignored.</summary>
    public static void RemoveHandle(IntPtr L, int position)
    {
        if (LuaDLL.lua_type(L, position) != LuaDLL.LUA_TUSERDATA) return;
        objs.Remove((long)LuaDLL.lua_touserdata(L, position));
    }
}

/*
 * Lets scripts write, remove and read named strings in StoredPrefs. Both functions demand a key
 * that Lua can read as a string and raise a script error otherwise.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The engine's stored preferences, as named strings.</summary>
public static unsafe partial class GameLuaInterface
{
    // An absent value removes the key, so reading it gives the empty text again.
    [LuaFunction("SetPrefsString")]
    private static int SetPrefsStringBody(IntPtr L)
    {
        // lua_isstring also accepts numbers, so the key 5 is stored under "5", and lua_tostring
        // below cannot give null.
        if (LuaDLL.lua_isstring(L, 1) == 0) return LuaBoundary.Raise(L, "PrefsString: param 1 must be string");
        string key = LuaDLL.lua_tostring(L, 1)!;
        string? value = ReadText(L, 2);
        try
        {
            if (value == null) StoredPrefs.DeleteKey(key);
            else StoredPrefs.SetString(key, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors are turned into a failure naming the function; other
            // exceptions pass on.
            return Fail(L, "SetPrefsString", e);
        }
        return 0;
    }

    [LuaFunction("GetPrefsString")]
    private static int GetPrefsStringBody(IntPtr L)
    {
        if (LuaDLL.lua_isstring(L, 1) == 0) return LuaBoundary.Raise(L, "PrefsString: param 1 must be string");
        PushText(L, StoredPrefs.GetString(LuaDLL.lua_tostring(L, 1)!));
        return 1;
    }
}

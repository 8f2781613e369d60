namespace Orin.Host;

/// <summary>A host error meant for the script: its message becomes the script error (with traceback).</summary>
public sealed class LuaScriptException : Exception
{
    public const string NullObjCall = "nullobj call";
    public const string DeadHandle = "Lua traceback:";
    public const string ObjNotExist = "GetObj: obj not exist";
    public const string UserdataNullCall = "userdata null call";

    public LuaScriptException(string message) : base(message)
    {
    }
}

namespace Orin.Host;

/// <summary>A Lua error that reached host code outside any protected script call.</summary>
public sealed class LuaException : Exception
{
    public const string UnprotectedFormat = "unprotected error in call to Lua API ({0})";

    public LuaException(string message) : base(message)
    {
    }
}

/// <summary>
/// Thrown by <see cref="LuaDLL.lua_error"/> inside a host function: the error value is already on
/// the stack, and the host function boundary hands it to the runtime to raise.
/// </summary>
public sealed class LuaRaiseException : Exception
{
    public LuaRaiseException() : base("script error raised by a host function")
    {
    }
}

namespace Orin.Host;

/// <summary>
/// Makes a static partial class a flat script library: every method marked
/// <c>[LuaFunction("Name")] static int Name(IntPtr L)</c> is published in the global table named here.
/// The generator writes each function's boundary wrapper and the registration list (the methods carry
/// no <c>UnmanagedCallersOnly</c> of their own).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaLibraryAttribute : Attribute
{
    public LuaLibraryAttribute(string tableName)
    {
        TableName = tableName;
    }

    public string TableName { get; }
}

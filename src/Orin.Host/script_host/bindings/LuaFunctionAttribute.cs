namespace Orin.Host;

/// <summary>Marks a hand-written host function of a binding module. Its name replaces a generated
/// function of the same name; names that begin with "__" go into the class table as operators.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaFunctionAttribute : Attribute
{
    public LuaFunctionAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

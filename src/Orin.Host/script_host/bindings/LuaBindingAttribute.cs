namespace Orin.Host;

/// <summary>Declares a binding module: the generator writes the method table, the class table and
/// every function body of the marked <c>static partial class</c> from the bound type's public members.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindingAttribute : Attribute
{
    public LuaBindingAttribute(Type type, string className)
    {
        Type = type;
        ClassName = className;
    }

    public Type Type { get; }

    public string ClassName { get; }

    /// <summary>The bound type whose module is the base; by default the nearest base type that has a module.</summary>
    public Type? Base { get; set; }

    /// <summary>No link to any base module.</summary>
    public bool NoBase { get; set; }

    /// <summary>Member names left out.</summary>
    public string[]? Exclude { get; set; }

    /// <summary>When set, only these members are bound.</summary>
    public string[]? Only { get; set; }

    /// <summary>Operator fields of the class table, for example "__eq" and "__mul".</summary>
    public string[]? Operators { get; set; }

    /// <summary>Scripts may create instances: a constructor function named after the class.</summary>
    public bool Creatable { get; set; }

    /// <summary>Functions find their object in the object table themselves: a dead handle raises "Lua traceback:".</summary>
    public bool DirectLookup { get; set; }
}

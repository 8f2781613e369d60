namespace Orin.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If = 1,

    /// <summary>A bool is not set.</summary>
    IfNot = 2,

    Greater = 3,
    Less = 4,

    /// <summary>An int equals the threshold.</summary>
    Equals = 6,

    NotEqual = 7,
}

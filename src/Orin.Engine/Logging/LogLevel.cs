namespace Orin.Engine;

/// <summary>Log levels; the numbers are what scripts receive.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

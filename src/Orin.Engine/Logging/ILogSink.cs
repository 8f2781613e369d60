namespace Orin.Engine;

/// <summary>A writer that sees every log message at once, on the thread that logged it.
/// Calls are serialised by <see cref="Log"/>, so a sink needs no lock of its own.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, string stackTrace);
}

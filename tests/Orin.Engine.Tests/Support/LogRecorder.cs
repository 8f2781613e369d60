/*
 * Collects the engine's log messages for tests to check; Write and Entries lock the same list, so
 * messages may arrive from other threads.
 */
namespace Orin.Engine.Tests;

public sealed class LogRecorder : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (entries)
            entries.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        // Returns a copy, so a caller can enumerate it while more messages are written.
        get
        {
            lock (entries)
                return [.. entries];
        }
    }

    public string[] Errors => [.. Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message)];
}

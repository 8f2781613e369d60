/*
 * Registers itself as a log sink when constructed and stores the level and text of each message,
 * without the stack trace, until Dispose removes it.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Collects every message the engine log receives while it is alive, from any thread.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> m_lines = [];

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Copying under the lock lets a test enumerate the result while other threads go on
            // logging.
            lock (m_lines) return m_lines.ToArray();
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Clear()
    {
        lock (m_lines) m_lines.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (m_lines) m_lines.Add((level, message));
    }
}

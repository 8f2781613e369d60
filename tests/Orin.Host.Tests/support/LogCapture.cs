using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Collects what the engine log receives while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> m_lines = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (m_lines) return m_lines.ToArray();
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Clear()
    {
        lock (m_lines) m_lines.Clear();
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogLevel level)
    {
        lock (m_lines) m_lines.Add((level, message));
    }
}

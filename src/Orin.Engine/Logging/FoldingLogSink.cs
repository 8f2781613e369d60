using System.Diagnostics;

namespace Orin.Engine;

/// <summary>Passes messages on to another sink, folding a run of identical warnings or errors (same
/// level, text and stack trace) into the first one and a line "… repeated N times"; information
/// lines are never folded, as the same event twice is two events. The count is written
/// when a different message comes, when the run has gone on for <see cref="SummaryInterval"/>, and
/// at <see cref="Flush"/>, so no repeat is dropped silently.</summary>
public sealed class FoldingLogSink : ILogSink
{
    private readonly ILogSink inner;
    private readonly object gate = new();
    private (LogLevel Level, string Message, string StackTrace)? last;
    private int repeats;
    private long runStarted;

    public FoldingLogSink(ILogSink inner)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    /// <summary>How long a run of repeats may go on before its count so far is written.</summary>
    public TimeSpan SummaryInterval { get; init; } = TimeSpan.FromSeconds(10);

    public static string RepeatedText(int count) => $"… repeated {count} times";

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (gate)
        {
            if (level != LogLevel.Info && last is { } l && l.Level == level && l.Message == message && l.StackTrace == stackTrace)
            {
                if (repeats == 0)
                    runStarted = Stopwatch.GetTimestamp();
                repeats++;
                if (Stopwatch.GetElapsedTime(runStarted) >= SummaryInterval)
                    WriteSummary();
                return;
            }
            WriteSummary();
            last = (level, message, stackTrace);
            inner.Write(level, message, stackTrace);
        }
    }

    /// <summary>Writes the count of a run that is still going.</summary>
    public void Flush()
    {
        lock (gate)
            WriteSummary();
    }

    private void WriteSummary()
    {
        if (repeats == 0 || last is not { } l)
            return;
        int n = repeats;
        repeats = 0;
        inner.Write(l.Level, RepeatedText(n), "");
    }
}

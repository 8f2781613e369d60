using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The one path of the running game's errors. Script errors, host exceptions that reach the frame
/// and resource failures are all logged; this sink of the log keeps the log's tail, folds identical
/// errors into one with a count, and writes a report file for each distinct error into the per-user
/// state directory. The error overlay shows what it holds. Any thread may log; readers take copies.
/// </summary>
public static class GameErrors
{
    public const int TailLines = 200;

    /// <summary>Distinct errors reported in files per run; later ones are still logged, counted and shown.</summary>
    public const int ReportsPerRun = 20;

    /// <summary>Distinct errors held; the oldest goes first.</summary>
    public const int Held = 64;

    private static readonly object gate = new();
    private static readonly Queue<string> tail = new();
    private static readonly List<GameError> errors = [];
    private static readonly Sink sink = new();
    private static int reportsWritten;
    private static int version;
    private static int dismissedAt;
    private static string? reportFolder;

    /// <summary>Where reports go, or none when they are not written.</summary>
    public static string? ReportFolder => reportFolder;

    /// <summary>Why the last report could not be written, or none.</summary>
    public static string? ReportFailure { get; private set; }

    /// <summary>Grows with every error logged (repeats too), so a reader knows when to look again.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>The distinct errors, oldest first.</summary>
    public static GameError[] Errors
    {
        get
        {
            lock (gate) return [.. errors];
        }
    }

    /// <summary>The most recent distinct error, unless it came before the last dismissal; or none.</summary>
    public static GameError? Showing
    {
        get
        {
            lock (gate)
                return errors.Count > 0 && errors.Max(e => e.Serial) > dismissedAt ? errors.MaxBy(e => e.Serial) : null;
        }
    }

    /// <summary>The log's last lines, oldest first.</summary>
    public static string[] Tail
    {
        get
        {
            lock (gate) return [.. tail];
        }
    }

    /// <summary>Starts watching the log; reports go to <paramref name="reportsFolder"/> (none: no files).</summary>
    public static void Install(string? reportsFolder)
    {
        lock (gate)
            reportFolder = reportsFolder;
        // Once only, also after an engine reset dropped the log's sinks.
        Log.RemoveSink(sink);
        Log.AddSink(sink);
    }

    /// <summary>Hides what is shown until a new error comes (the same error that goes on does not reopen it).</summary>
    public static void Dismiss()
    {
        lock (gate)
            dismissedAt = errors.Count == 0 ? dismissedAt : errors.Max(e => e.Serial);
    }

    /// <summary>Forgets the errors (after the scripts were reloaded or the game restarted), so one that
    /// comes again is shown as new.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            errors.Clear();
            dismissedAt = 0;
        }
    }

    /// <summary>Stops watching and forgets everything, so a test starts from nothing.</summary>
    public static void Reset()
    {
        Log.RemoveSink(sink);
        lock (gate)
        {
            errors.Clear();
            tail.Clear();
            reportsWritten = 0;
            dismissedAt = 0;
            reportFolder = null;
            ReportFailure = null;
            serial = 0;
            lastException = null;
        }
    }

    private static int serial;

    // The frame handler logs a host exception, then the script traceback as an error of its own.
    private const string FrameTraceback = "Lua traceback:";
    private static GameError? lastException;

    private static bool IsError(LogLevel level) => level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert;

    private static void Record(LogLevel level, string message, string stackTrace)
    {
        (GameError Error, bool Fresh)? write;
        string[] tailCopy;
        lock (gate)
        {
            AddToTail(level, message, stackTrace);
            if (!IsError(level))
                return;
            Interlocked.Increment(ref version);
            GameError? exception = lastException;
            lastException = null;
            write = exception is not null && level == LogLevel.Error && message.StartsWith(FrameTraceback, StringComparison.Ordinal)
                ? AddTraceback(exception, message)
                : Count(level, message, stackTrace);
            if (write is null)
                return;
            tailCopy = [.. tail];
        }
        var (error, fresh) = write.Value;
        try
        {
            if (fresh)
                error.ReportPath = ErrorReport.Write(reportFolder!, error, tailCopy);
            else
                ErrorReport.Rewrite(error.ReportPath!, error, tailCopy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging it here would come straight back to this sink; the overlay shows it instead.
            ReportFailure = $"error report not written to {reportFolder}: {e.Message}";
        }
    }

    // The script's side of a host exception at the frame: its traceback, not an error of its own.
    // The exception's report is written again with it.
    private static (GameError, bool)? AddTraceback(GameError exception, string traceback)
    {
        if (exception.Traceback.Contains(traceback, StringComparison.Ordinal))
            return null;
        exception.Traceback = GameError.Cut(exception.Traceback.Length == 0 ? traceback : exception.Traceback + "\n" + traceback);
        return exception.ReportPath is null ? null : (exception, false);
    }

    // A repeat is counted; a new error is kept and, within the run's limit, reported.
    private static (GameError, bool)? Count(LogLevel level, string message, string stackTrace)
    {
        DateTime now = DateTime.UtcNow;
        GameError? known = errors.Find(e => e.Same(level, message, stackTrace));
        if (known is not null)
        {
            known.Count++;
            known.Last = now;
            if (level == LogLevel.Exception) lastException = known;
            return null;
        }
        var fresh = new GameError(level, message, stackTrace, now) { Serial = ++serial };
        if (level == LogLevel.Exception) lastException = fresh;
        errors.Add(fresh);
        if (errors.Count > Held)
            errors.RemoveAt(0);
        if (reportFolder is null || reportsWritten >= ReportsPerRun)
            return null;
        reportsWritten++;
        return (fresh, true);
    }

    private static void AddToTail(LogLevel level, string message, string stackTrace)
    {
        string text = level + "\t" + message.Replace("\n", "\n\t", StringComparison.Ordinal);
        if (stackTrace.Length > 0)
            text += "\n\t" + stackTrace.TrimEnd().Replace("\n", "\n\t", StringComparison.Ordinal);
        foreach (string line in text.Split('\n'))
        {
            tail.Enqueue(line);
            if (tail.Count > TailLines)
                tail.Dequeue();
        }
    }

    private sealed class Sink : ILogSink
    {
        [ThreadStatic]
        private static bool inside;

        public void Write(LogLevel level, string message, string stackTrace)
        {
            if (inside)
                return;
            inside = true;
            try
            {
                Record(level, message, stackTrace);
            }
            finally
            {
                inside = false;
            }
        }
    }
}

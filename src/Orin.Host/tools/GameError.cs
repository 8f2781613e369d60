using Orin.Engine;

namespace Orin.Host;

/// <summary>One distinct error of the running game (script error, host exception at the frame,
/// resource failure) and how often it has happened.</summary>
public sealed class GameError
{
    /// <summary>Characters of a message or stack trace that are kept; a longer one is cut (and said to be).</summary>
    public const int MaxText = 16 * 1024;

    internal GameError(LogLevel level, string logged, string stackTrace, DateTime time)
    {
        logged = Cut(logged);
        stackTrace = Cut(stackTrace);
        Level = level;
        Logged = logged;
        StackTrace = stackTrace;
        int at = logged.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        Message = at < 0 ? logged : logged[..at];
        string scriptTrace = at < 0 ? "" : logged[(at + 1)..];
        Traceback = string.Join('\n', new[] { scriptTrace, stackTrace }.Where(t => t.Length > 0)).TrimEnd();
        First = Last = time;
        Count = 1;
    }

    public LogLevel Level { get; }

    /// <summary>The message as logged, traceback included.</summary>
    public string Logged { get; }

    public string StackTrace { get; }

    /// <summary>The message without its traceback.</summary>
    public string Message { get; }

    /// <summary>The script traceback and the host stack trace, whichever there are.</summary>
    public string Traceback { get; internal set; }

    public int Count { get; internal set; }

    /// <summary>Order of arrival among the run's distinct errors.</summary>
    internal int Serial { get; init; }
    public DateTime First { get; }
    public DateTime Last { get; internal set; }

    /// <summary>The report written for it, or none (release of the folder failed, or the run's limit was reached).</summary>
    public string? ReportPath { get; internal set; }

    /// <summary>The text to paste into a bug report or an editor.</summary>
    public string Text => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;

    internal bool Same(LogLevel level, string logged, string stackTrace) =>
        level == Level && Cut(logged) == Logged && Cut(stackTrace) == StackTrace;

    internal static string Cut(string text) => text.Length <= MaxText ? text : text[..MaxText] + $"\n… ({text.Length - MaxText} more characters)";
}

using System.Collections.Concurrent;

namespace Orin.Engine;

/// <summary>The engine's log. Sinks see every message at once from any thread; the
/// <see cref="MessageLogged"/> event is raised on the main thread only.</summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static readonly ConcurrentQueue<(string Message, string StackTrace, LogLevel Level)> fromOtherThreads = new();
    private static ILogSink[] sinks = [];
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static bool raising;

    /// <summary>Message, stack trace, level. Raised on the main thread: a message logged on another
    /// thread is raised at the start of the next frame. A message logged by a handler while the
    /// event is being raised goes to the sinks but is not raised again, so a handler that logs
    /// cannot feed itself.</summary>
    public static event Action<string, string, LogLevel>? MessageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message, "");
    public static void Warning(string message) => Write(LogLevel.Warning, message, "");
    public static void Error(string message) => Write(LogLevel.Error, message, "");

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");
    }

    public static void Exception(string message, string stackTrace) => Write(LogLevel.Exception, message, stackTrace);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
            Write(LogLevel.Assert, message, "");
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        lock (sinkLock)
        {
            foreach (ILogSink sink in sinks)
            {
                try
                {
                    sink.Write(level, message, stackTrace);
                }
                catch (Exception)
                {
                    // A broken sink must not take the logging thread down, and there is nowhere
                    // left to report it.
                }
            }
        }
        if (Environment.CurrentManagedThreadId == mainThreadId)
            Raise(message, stackTrace, level);
        else
            fromOtherThreads.Enqueue((message, stackTrace, level));
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sinkLock)
            sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock)
            sinks = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
    }

    /// <summary>Raises the messages that other threads logged since the last call.</summary>
    internal static void RaiseQueued()
    {
        while (fromOtherThreads.TryDequeue(out var m))
            Raise(m.Message, m.StackTrace, m.Level);
    }

    internal static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Reset()
    {
        MessageLogged = null;
        lock (sinkLock)
            sinks = [];
        fromOtherThreads.Clear();
        raising = false;
        SetMainThread();
    }

    private static void Raise(string message, string stackTrace, LogLevel level)
    {
        if (raising)
            return;
        var handlers = MessageLogged;
        if (handlers is null)
            return;
        raising = true;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<string, string, LogLevel>)handler)(message, stackTrace, level);
                }
                catch (Exception e)
                {
                    Exception(e);
                }
            }
        }
        finally
        {
            raising = false;
        }
    }
}

namespace Network;

/// <summary>Log lines of the networking code. Writes to standard error until a host points
/// <see cref="Sink"/> at its own log. Called from the network thread: a sink must be thread-safe.</summary>
internal static class NetLog
{
    public static readonly Action<NetLogLevel, string> StandardError =
        (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    private static volatile Action<NetLogLevel, string> s_sink = StandardError;

    public static Action<NetLogLevel, string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? StandardError;
    }

    public static void Info(string text) => s_sink(NetLogLevel.Info, text);

    public static void Warning(string text) => s_sink(NetLogLevel.Warning, text);

    public static void Error(string text) => s_sink(NetLogLevel.Error, text);
}

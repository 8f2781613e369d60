using Orin.Engine;

namespace Network;

/// <summary>Log lines of the networking code, written to the engine log unless a test points
/// <see cref="Sink"/> elsewhere. Called from the network thread: a sink must be thread-safe.</summary>
internal static class NetLog
{
    public static readonly Action<NetLogLevel, string> EngineLog = (level, text) =>
    {
        switch (level)
        {
            case NetLogLevel.Info: Log.Info(text); break;
            case NetLogLevel.Warning: Log.Warning(text); break;
            default: Log.Error(text); break;
        }
    };

    private static volatile Action<NetLogLevel, string> s_sink = EngineLog;

    public static Action<NetLogLevel, string> Sink
    {
        get => s_sink;
        set => s_sink = value ?? EngineLog;
    }

    public static void Info(string text) => s_sink(NetLogLevel.Info, text);

    public static void Warning(string text) => s_sink(NetLogLevel.Warning, text);

    public static void Error(string text) => s_sink(NetLogLevel.Error, text);
}

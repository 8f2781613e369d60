using Orin.Engine;

namespace Orin.Host;

public static partial class OrinEngineHelper
{
    private const string TerrainShaderNotice = "Unable to find shaders used for the terrain engine.";

    /// <summary>Every registered log handler, in order of registration.</summary>
    private static Action<string, string, LogLevel>? m_logCallBackChain;

    // The chain as it is subscribed to the engine's log now, so a refresh replaces it rather than adding a second copy.
    private static Action<string, string, LogLevel>? s_installedChain;

    public static void RegisterLogCallback(Action<string, string, LogLevel> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_logCallBackChain += callback;
        RefreshApplicationLogCallback();
    }

    /// <summary>Removes the handler's last registration only; a handler registered twice still gets messages once.</summary>
    public static void UnregisterLogCallback(Action<string, string, LogLevel> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_logCallBackChain -= callback;
        RefreshApplicationLogCallback();
    }

    /// <summary>Subscribes the whole chain to the engine's log as one handler, in place of the chain
    /// subscribed before. The engine calls each handler of the chain on its own, so one that throws
    /// does not keep the message from the others.</summary>
    public static void RefreshApplicationLogCallback()
    {
        if (s_installedChain is not null)
            Log.MessageLogged -= s_installedChain;
        s_installedChain = m_logCallBackChain;
        if (s_installedChain is not null)
            Log.MessageLogged += s_installedChain;
    }

    /// <summary>The handlers registered now, in order.</summary>
    internal static Delegate[] LogCallbacks => m_logCallBackChain?.GetInvocationList() ?? [];

    /// <summary>Downgrades the engine's harmless notice about missing terrain shaders from an error to a warning.</summary>
    public static void PreprocessLog(string text, string stackTrace, ref LogLevel kind)
    {
        _ = stackTrace;
        if (kind == LogLevel.Error && text is not null && text.StartsWith(TerrainShaderNotice, StringComparison.Ordinal))
            kind = LogLevel.Warning;
    }
}

/*
 * Severity of a networking log line; NetLog.EngineLog writes anything but Info and Warning as an
 * error.
 */
namespace Network;

internal enum NetLogLevel
{
    Info,
    Warning,
    Error,
}

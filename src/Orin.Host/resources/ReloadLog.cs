/*
 * Logs a failed load at info level, naming bundle and asset.
 */
using Orin.Engine;

namespace Orin.Host;

internal static class ReloadLog
{
    public static void Failed(string bundle, string asset) => Log.Info(string.Format("资源加载失败: {0} {1}", bundle, asset));
}

using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The one place where a boot that cannot go on says so: the reason is logged once, with its
/// traceback, and whoever started the game hears of it (a headless player quits with status 1,
/// a window shows the error). Any part of the boot calls <see cref="Fail"/>; main thread only.
/// </summary>
public static class BootFailure
{
    public const string Prefix = "the game could not boot: ";

    /// <summary>Why the boot failed, or none while it has not.</summary>
    public static string? Reason { get; private set; }

    /// <summary>Raised once, after the reason has been logged.</summary>
    public static event Action<string>? Failed;

    /// <summary>Logs the reason (with the traceback, when there is one) and raises <see cref="Failed"/>.
    /// Only the first failure of a boot counts; later ones are what followed from it.</summary>
    public static void Fail(string reason, string traceback = "")
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (Reason is not null)
            return;
        Reason = reason;
        Log.Write(LogLevel.Error, Prefix + reason, traceback ?? "");
        Failed?.Invoke(reason);
    }

    /// <summary>Forgets a failure, for a boot that starts over (a restart of the game).</summary>
    public static void Clear() => Reason = null;

    /// <summary>Forgets the failure and every listener, so a test starts from nothing.</summary>
    public static void Reset()
    {
        Reason = null;
        Failed = null;
    }
}

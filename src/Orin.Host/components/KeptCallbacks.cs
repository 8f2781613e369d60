namespace Orin.Host;

/// <summary>Giving a kept script function back to the state that made it, once the component that
/// kept it no longer needs it; a closed state already took it.</summary>
internal static class KeptCallbacks
{
    public static void Release(LUACALLBACKFUNC? callback)
    {
        callback?.Release();
    }
}

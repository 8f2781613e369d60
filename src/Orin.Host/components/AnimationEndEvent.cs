using Orin.Engine;

namespace Orin.Host;

/// <summary>Relays the end of an animation clip (an animation event calling
/// <see cref="OnAnimationFinished"/>) to a script function with the event's name.</summary>
public sealed class AnimationEndEvent : ScriptComponent
{
    private LUACALLBACKFUNC? callback;
    private bool owns;

    /// <summary>The registry reference of the kept value (0: none). Setting a number keeps a
    /// reference the script made itself.</summary>
    public int callbackRef
    {
        get => callback is { funcRef: > 0 } c ? c.funcRef : 0;
        set => Keep(value > 0 ? new LUACALLBACKFUNC(value) : null, ownsIt: false);
    }

    internal void Keep(LUACALLBACKFUNC? cb, bool ownsIt)
    {
        if (owns)
            KeptCallbacks.Release(callback);
        callback = cb;
        owns = ownsIt;
    }

    public void OnAnimationFinished(string eventName)
    {
        if (callback is { funcRef: > 0 } c)
            c.Call(eventName ?? "");
    }

    protected override void OnDestroy() => Keep(null, false);
}

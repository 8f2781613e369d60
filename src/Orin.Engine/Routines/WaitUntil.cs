namespace Orin.Engine;

/// <summary>Resumes in the first frame (after the yield) in which the condition is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public override bool keepWaiting => !condition();
}

namespace Orin.Engine;

/// <summary>Resumes in the first frame (after the yield) in which the condition is false.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public override bool keepWaiting => condition();
}

namespace Orin.Engine;

/// <summary>Resumes once this much game time (scaled by <see cref="Time.timeScale"/>) has passed,
/// never in the frame of the yield. An instance holds no state and can be yielded again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

namespace Orin.Engine;

/// <summary>Resumes once this much unscaled time has passed (the sum of the frames' own deltas,
/// so fixed-step runs stay exact), never in the frame of the yield.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds { get; }
}

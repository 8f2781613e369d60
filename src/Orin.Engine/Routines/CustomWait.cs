namespace Orin.Engine;

/// <summary>A routine yield that is asked once per frame, from the frame after the yield, whether to keep waiting.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}

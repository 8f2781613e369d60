namespace Orin.Engine;

/// <summary>Writes input into the frame being polled; called once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

namespace Orin.Engine;

/// <summary>What a window system plugs into the engine: input, drawing, audio and the OS.</summary>
public interface IPlatformBackend
{
    /// <summary>Writes this frame's window input; called first in every frame.</summary>
    void PollInput(InputFrame input);

    /// <summary>Draws the frame; called after the scene change point.</summary>
    void Render();

    /// <summary>Shows the frame drawn last if the backend still holds it back; called before the frame driver
    /// waits for the frame rate. A backend may hold a drawn frame back until the next <see cref="Render"/>,
    /// so that its drawing overlaps the next frame's work.</summary>
    void Present()
    {
    }

    /// <summary>Audio bookkeeping after drawing.</summary>
    void UpdateAudio(float unscaledDeltaSeconds);

    /// <summary>True once the user asked to close the window; the engine then quits at the end of the frame.</summary>
    bool CloseRequested { get; }

    void OpenURL(string url);

    /// <summary>Releases the window and devices after the quit notifications.</summary>
    void Shutdown();
}

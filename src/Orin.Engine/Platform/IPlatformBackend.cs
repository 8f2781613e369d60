namespace Orin.Engine;

/// <summary>What a window system plugs into the engine: input, drawing, audio and the OS.</summary>
public interface IPlatformBackend
{
    /// <summary>Writes this frame's window input; called first in every frame.</summary>
    void PollInput(InputFrame input);

    /// <summary>Draws the frame; called after the scene change point.</summary>
    void Render();

    /// <summary>Audio bookkeeping after drawing.</summary>
    void UpdateAudio(float unscaledDeltaSeconds);

    /// <summary>True once the user asked to close the window; the engine then quits at the end of the frame.</summary>
    bool CloseRequested { get; }

    void OpenURL(string url);

    /// <summary>Releases the window and devices after the quit notifications.</summary>
    void Shutdown();
}

namespace Orin.Engine;

/// <summary>No window, no sound: input comes only from the engine's input source.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly List<string> openedUrls = [];

    public bool CloseRequested { get; private set; }

    /// <summary>The URLs that <see cref="Application.OpenURL"/> was asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public int FramesRendered { get; private set; }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    public void PollInput(InputFrame input)
    {
    }

    public void Render() => FramesRendered++;

    /// <summary>How often the frame driver asked for the drawn frame to be shown before it waited.</summary>
    public int Presents { get; private set; }

    public void Present() => Presents++;

    public void UpdateAudio(float unscaledDeltaSeconds)
    {
    }

    public void OpenURL(string url)
    {
        openedUrls.Add(url);
        Log.Info($"OpenURL: {url}");
    }

    public void Shutdown()
    {
    }
}

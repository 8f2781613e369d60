using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>
/// What the window's opening needs besides the window itself, done on a thread of its own while the
/// window and its drawing context are made: the look-up of the window library's input functions in
/// its file, the default font's match through fontconfig and the read of its file, then the sound
/// device. The sound library's log lines are held and written when the window takes the device, so
/// the log reads as if it had all happened in turn.
/// </summary>
internal sealed class WindowSideWork
{
    private readonly string? configuredFont;
    private readonly Thread thread;
    private readonly ManualResetEventSlim symbolsDone = new();
    private readonly ManualResetEventSlim fontDone = new();
    private string? fontPath;
    private FileFace? fontFace;
    private ExceptionDispatchInfo? fontError;
    private bool audioReady;
    private ExceptionDispatchInfo? audioError;
    private List<(TraceLogLevel Level, string Message)> heldLines = [];
    private bool taken;

    public WindowSideWork(string? configuredFont)
    {
        this.configuredFont = configuredFont;
        thread = new Thread(Run) { IsBackground = true, Name = "window side work" };
        thread.Start();
    }

    private void Run()
    {
        try
        {
            WindowCallbacks.ResolveLibrary();
        }
        catch (Exception)
        {
            // Read again, and the failure reported, when the window installs its handlers.
        }
        finally
        {
            symbolsDone.Set();
        }
        try
        {
            fontPath = FontLocator.Find(configuredFont);
        }
        catch (Exception e)
        {
            fontError = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            fontDone.Set();
        }
        try
        {
            // The face's tables as the first text would read them.
            if (fontPath is not null)
                fontFace = Font.ReadFile(fontPath);
        }
        catch (Exception)
        {
            // The first text reads it again and says why it cannot.
        }
        NativeLogRouting.HoldOnThisThread(heldLines);
        try
        {
            Raylib.InitAudioDevice();
            audioReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            // Not on this thread, where nothing would catch it: the window's opening gets it.
            audioError = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            NativeLogRouting.HoldOnThisThread(null);
        }
    }

    /// <summary>Waits until the window library's hidden input functions have been looked up.</summary>
    public void WaitForInputSymbols() => symbolsDone.Wait();

    /// <summary>The default font's file, as <see cref="FontLocator.Find"/> gives it.</summary>
    public string? FontPath()
    {
        fontDone.Wait();
        fontError?.Throw();
        return fontPath;
    }

    /// <summary>The default font's face read from its file, or none (not found or unreadable); known once
    /// <see cref="AudioReady"/> has returned.</summary>
    public FileFace? FontFace() => fontFace;

    /// <summary>Waits for the sound device, writes the lines its start logged, and tells whether it is ready.</summary>
    public bool AudioReady()
    {
        Take();
        foreach (var (level, message) in heldLines)
            NativeLogRouting.Write(level, message);
        heldLines = [];
        audioError?.Throw();
        return audioReady;
    }

    /// <summary>The window did not open: the sound device is closed again, unheard of, as if never started.</summary>
    public void Abandon()
    {
        Take();
        heldLines = [];
        if (audioReady)
            Raylib.CloseAudioDevice();
        audioReady = false;
    }

    private void Take()
    {
        if (taken)
            return;
        taken = true;
        // The events stay: the window's opening may still wait for the input functions after this.
        thread.Join();
    }
}

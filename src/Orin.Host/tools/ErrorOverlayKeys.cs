using Orin.Engine;

namespace Orin.Host;

/// <summary>The error overlay's keys: F5 reloads the changed scripts at any time; while an error is
/// shown Esc dismisses it, F6 restarts the game and Ctrl+C copies the error and its report's path.</summary>
public static class ErrorOverlayKeys
{
    /// <summary>The clipboard the copy key writes to; the desktop's tools unless a test sets another.</summary>
    public static IClipboard? Clipboard { get; set; }

    public static void Handle(ErrorOverlay overlay, GameError? error)
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // Reloading is a debug build's; a release build's overlay only answers about a failed boot.
        if (Input.GetKeyDown(KeyCode.F5) && ErrorOverlay.ShowsEveryError)
        {
            overlay.Status = ReloadScripts();
            Log.Info("F5: " + overlay.Status);
            return;
        }
        if (error is null)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            overlay.Status = null;
            GameErrors.Dismiss();
        }
        else if (Input.GetKeyDown(KeyCode.F6))
        {
            overlay.Status = null;
            GameErrors.Clear();
            EntryPoint.Instance.RestartGame(ErrorOverlay.FirstScene);
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.C))
        {
            overlay.Status = Copy(error);
        }
    }

    /// <summary>Reloads the changed script modules; when all went well the errors are forgotten, so
    /// one that comes again shows as new. The text says what happened.</summary>
    public static string ReloadScripts()
    {
        if (!ScriptReload.Available)
            return "reload needs loose script files: start with --mode local";
        if (wLua.L is not LuaState state)
            return "no script state to reload into";
        int errorsBefore = GameErrors.Errors.Length;
        List<string> done = ScriptReload.ReloadChanged(state);
        if (GameErrors.Errors.Length != errorsBefore)
            return "reload failed: the error is shown above";
        if (done.Count == 0)
            return "no script file changed since it was loaded";
        GameErrors.Clear();
        return "reloaded " + string.Join(", ", done);
    }

    private static string Copy(GameError error)
    {
        IClipboard clipboard = Clipboard ??= new ToolClipboard();
        if (!clipboard.Available)
            return clipboard.Unavailable;
        try
        {
            clipboard.SetText(error.Text + (error.ReportPath is { } p ? "\nreport: " + p : ""));
            return "copied to the clipboard";
        }
        catch (InvalidOperationException e)
        {
            return "not copied: " + e.Message;
        }
    }
}

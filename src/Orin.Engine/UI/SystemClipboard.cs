namespace Orin.Engine;

/// <summary>The text clipboard that input fields copy to and paste from. A backend with a real
/// clipboard plugs it in; without one (headless) the text stays inside the engine.</summary>
public static class SystemClipboard
{
    private static string kept = "";

    /// <summary>Reads the system clipboard; none keeps the text in the engine.</summary>
    public static Func<string?>? reader { get; set; }

    public static Action<string>? writer { get; set; }

    public static string text
    {
        get
        {
            try
            {
                return reader is null ? kept : reader() ?? "";
            }
            catch (Exception e)
            {
                Log.Warning($"The clipboard couldn't be read: {e.Message}");
                return "";
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            kept = value;
            try
            {
                writer?.Invoke(value);
            }
            catch (Exception e)
            {
                Log.Warning($"The clipboard couldn't be written: {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        kept = "";
        reader = null;
        writer = null;
    }
}

using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The in-window error panel of debug builds: the latest error of <see cref="GameErrors"/> with its
/// traceback, how often it happened and where its report went, one text row per line from the top of
/// the window. Its keys (<see cref="ErrorOverlayKeys"/>) copy the error, reload the scripts, restart
/// the game or dismiss it. Lives on the object "ErrorOverlay", which survives scene loads.
/// </summary>
public sealed class ErrorOverlay : ScriptComponent
{
    public const string ObjectName = "ErrorOverlay";
    public const int MaxRows = 30;
    public const string KeysLine = "Esc: dismiss    F5: reload scripts    F6: restart the game    Ctrl+C: copy";
    public const string ReleaseKeysLine = "Esc: dismiss    F6: restart the game    Ctrl+C: copy";

    private static readonly Color TitleColor = new(1f, 0.6f, 0.5f, 1f);
    private static readonly Color KeysColor = new(1f, 0.85f, 0.55f, 1f);

    private static ErrorOverlay? m_instance;

    private OverlayRows? m_rows;
    private int m_shownVersion = -1;
    private string? m_status;
    private string? m_shownStatus;

    /// <summary>Every error is shown (debug builds); otherwise only a boot that failed, as nothing
    /// else would tell the player why the window stays empty.</summary>
    public static bool ShowsEveryError { get; set; } = true;

    /// <summary>The scene a restart boots from.</summary>
    public static string FirstScene { get; set; } = "Default";

    /// <summary>The overlay, made on first use.</summary>
    public static ErrorOverlay Install() => KeptService.Get(ref m_instance, ObjectName);

    public bool Visible => m_rows is { Visible: true };

    /// <summary>The rows' texts while shown, top first.</summary>
    public string[] Rows => m_rows?.Texts ?? [];

    /// <summary>A line under the error saying what the last key did.</summary>
    public string? Status
    {
        get => m_status;
        set => m_status = value;
    }

    protected override void Awake()
    {
        m_rows = new OverlayRows(sceneObject, "Error", MaxRows, fromTop: true, new Color(0.22f, 0.02f, 0.03f, 0.95f));
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Update()
    {
        GameError? error = Shown();
        ErrorOverlayKeys.Handle(this, Visible ? error : null);
        error = Shown();
        int version = GameErrors.Version;
        if (version == m_shownVersion && m_status == m_shownStatus && Visible == (error is not null))
            return;
        m_shownVersion = version;
        m_shownStatus = m_status;
        if (error is null)
        {
            m_rows?.Hide();
            return;
        }
        List<string> lines = LinesFor(error, GameErrors.Errors.Length - 1, m_status);
        m_rows?.Show([.. lines.Select((l, i) => (l, i == 0 ? TitleColor : i == lines.Count - 1 ? KeysColor : Color.white))]);
    }

    private static GameError? Shown() => ShowsEveryError
        ? GameErrors.Showing
        : GameErrors.Errors.LastOrDefault(e => e.Message.StartsWith(BootFailure.Prefix, StringComparison.Ordinal));

    /// <summary>The lines shown for an error, top first.</summary>
    public static List<string> LinesFor(GameError error, int others, string? status)
    {
        var lines = new List<string>();
        string kind = error.Level == LogLevel.Exception ? "Host exception"
            : error.Logged.Contains("stack traceback:", StringComparison.Ordinal) ? "Script error" : "Error";
        string times = error.Count > 1 ? $" (happened {error.Count} times)" : "";
        string rest = others > 0 ? $", and {others} other error{(others > 1 ? "s" : "")}" : "";
        lines.Add(kind + times + rest);
        List<string> body = [.. error.Message.Split('\n').Take(6)];
        if (error.Traceback.Length > 0)
            body.AddRange(error.Traceback.Split('\n'));
        int room = MaxRows - lines.Count - 4;
        if (body.Count > room)
            body = [.. body.Take(room - 1), $"… {body.Count - room + 1} more lines in the report"];
        lines.AddRange(body);
        lines.Add("");
        lines.Add(error.ReportPath is { } p ? "report: " + p : GameErrors.ReportFailure ?? "no report written");
        if (status is not null)
            lines.Add(status);
        lines.Add(ShowsEveryError ? KeysLine : ReleaseKeysLine);
        return lines;
    }
}

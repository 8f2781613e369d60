using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The in-window log of debug builds: F3 steps through showing every level, warnings and errors,
/// errors only, and nothing. The newest lines of the log's tail (<see cref="GameErrors.Tail"/>) fill
/// the top of the window. F2 shows or hides the frame-rate overlay (<see cref="HUDFPS"/>).
/// </summary>
public sealed class LogOverlay : ScriptComponent
{
    public const string ObjectName = "LogOverlay";
    public const int Lines = 18;

    public enum Filter
    {
        Off,
        All,
        WarningsAndErrors,
        Errors,
    }

    private static readonly Color TitleColor = new(0.7f, 0.9f, 1f, 1f);

    private static LogOverlay? m_instance;

    private OverlayRows? m_rows;
    private Filter m_shownFilter = Filter.Off;

    public static LogOverlay Install() => KeptService.Get(ref m_instance, ObjectName);

    public Filter Showing { get; set; } = Filter.Off;

    public string[] Rows => m_rows?.Texts ?? [];

    protected override void Awake()
    {
        m_rows = new OverlayRows(sceneObject, "Log", Lines + 1, fromTop: true, new Color(0.02f, 0.02f, 0.04f, 0.85f), short.MaxValue - 2);
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3))
            Showing = (Filter)(((int)Showing + 1) % 4);
        if (Input.GetKeyDown(KeyCode.F2))
            ToggleFrameRate();
        if (Showing == Filter.Off && m_shownFilter == Filter.Off)
            return;
        m_shownFilter = Showing;
        if (Showing == Filter.Off)
        {
            m_rows?.Hide();
            return;
        }
        var lines = new List<(string, Color)>
        {
            ($"log: {Describe(Showing)}    F3: {Describe((Filter)(((int)Showing + 1) % 4))}", TitleColor),
        };
        lines.AddRange(Filtered(GameErrors.Tail, Showing).TakeLast(Lines));
        m_rows?.Show(lines);
    }

    /// <summary>The tail's lines that pass the filter, each in its level's colour; a message's further
    /// lines go with it.</summary>
    public static IEnumerable<(string Text, Color Color)> Filtered(IEnumerable<string> tail, Filter filter)
    {
        bool keep = false;
        Color color = Color.white;
        foreach (string line in tail)
        {
            if (!line.StartsWith('\t'))
            {
                string level = line.Split('\t')[0];
                keep = filter switch
                {
                    Filter.All => true,
                    Filter.WarningsAndErrors => level is not nameof(LogLevel.Info),
                    Filter.Errors => level is nameof(LogLevel.Error) or nameof(LogLevel.Exception) or nameof(LogLevel.Assert),
                    _ => false,
                };
                color = level switch
                {
                    nameof(LogLevel.Info) => Color.white,
                    nameof(LogLevel.Warning) => new Color(1f, 0.85f, 0.4f, 1f),
                    _ => new Color(1f, 0.5f, 0.45f, 1f),
                };
            }
            if (keep)
                yield return (line, color);
        }
    }

    private static string Describe(Filter f) => f switch
    {
        Filter.All => "every level",
        Filter.WarningsAndErrors => "warnings and errors",
        Filter.Errors => "errors only",
        _ => "hidden",
    };

    private static void ToggleFrameRate()
    {
        // The first press makes it (unless the game has one); later presses hide and show it.
        if (FindObjectOfType<HUDFPS>(includeInactive: true) is { } hud)
            hud.sceneObject.SetActive(!hud.sceneObject.activeSelf);
        else
            HUDFPS.GetInstance();
    }
}

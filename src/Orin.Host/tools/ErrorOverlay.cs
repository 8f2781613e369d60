using System.Globalization;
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
    public const int FontSize = 16;
    public const int RowHeight = 22;
    public const int Padding = 12;
    public const int MaxRows = 30;
    public const int MaxColumns = 150;
    public const string KeysLine = "Esc: dismiss    F5: reload scripts    F6: restart the game    Ctrl+C: copy";

    private static ErrorOverlay? m_instance;

    private readonly List<Text> m_rows = [];
    private SceneObject? m_canvas;
    private SceneObject? m_panel;
    private int m_shownVersion = -1;
    private string? m_status;
    private string? m_shownStatus;

    /// <summary>The scene a restart boots from.</summary>
    public static string FirstScene { get; set; } = "Default";

    /// <summary>The overlay, made on first use.</summary>
    public static ErrorOverlay Install() => KeptService.Get(ref m_instance, ObjectName);

    public bool Visible => m_canvas != null && m_canvas.activeSelf;

    /// <summary>The rows' texts while shown, top first.</summary>
    public string[] Rows => Visible ? [.. m_rows.Where(r => r.sceneObject.activeSelf).Select(r => r.text)] : [];

    /// <summary>A line under the error saying what the last key did.</summary>
    public string? Status
    {
        get => m_status;
        set => m_status = value;
    }

    protected override void Awake()
    {
        // The whole canvas is off while nothing is shown, so the overlay never counts as drawn.
        m_canvas = new SceneObject("ErrorCanvas", rect: true);
        m_canvas.node.SetParent(node, worldPositionStays: false);
        m_canvas.AddComponent<Canvas>().sortingOrder = short.MaxValue;

        m_panel = new SceneObject("ErrorPanel", rect: true);
        m_panel.node.SetParent(m_canvas.node, worldPositionStays: false);
        TopLeft((RectNode)m_panel.node, 0, 0, Screen.width, 0);
        Image back = m_panel.AddComponent<Image>();
        back.color = new Color(0.22f, 0.02f, 0.03f, 0.95f);
        back.raycastTarget = false;
        for (int i = 0; i < MaxRows; i++)
        {
            var row = new SceneObject("Row" + i.ToString(CultureInfo.InvariantCulture), rect: true);
            row.node.SetParent(m_panel.node, worldPositionStays: false);
            Text text = row.AddComponent<Text>();
            text.fontSize = FontSize;
            text.raycastTarget = false;
            text.supportRichText = false;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.verticalOverflow = VerticalWrapMode.Overflow;
            m_rows.Add(text);
        }
        m_canvas.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Update()
    {
        GameError? error = GameErrors.Showing;
        ErrorOverlayKeys.Handle(this, Visible ? error : null);
        error = GameErrors.Showing;
        int version = GameErrors.Version;
        if (version == m_shownVersion && m_status == m_shownStatus && Visible == (error is not null))
            return;
        m_shownVersion = version;
        m_shownStatus = m_status;
        Show(error);
    }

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
        lines.AddRange(body.Select(Clip));
        lines.Add("");
        lines.Add(Clip(error.ReportPath is { } p ? "report: " + p : GameErrors.ReportFailure ?? "no report written"));
        if (status is not null)
            lines.Add(Clip(status));
        lines.Add(KeysLine);
        return lines;
    }

    private void Show(GameError? error)
    {
        if (m_panel == null || m_canvas == null)
            return;
        if (error is null)
        {
            m_canvas.SetActive(false);
            return;
        }
        List<string> lines = LinesFor(error, GameErrors.Errors.Length - 1, m_status);
        int width = Math.Max(1, Screen.width);
        TopLeft((RectNode)m_panel.node, 0, 0, width, Padding * 2 + lines.Count * RowHeight);
        for (int i = 0; i < m_rows.Count; i++)
        {
            Text row = m_rows[i];
            bool used = i < lines.Count;
            row.sceneObject.SetActive(used);
            if (!used)
                continue;
            if (row.text != lines[i])
                row.text = lines[i];
            row.color = i == 0 ? new Color(1f, 0.6f, 0.5f, 1f) : i == lines.Count - 1 ? new Color(1f, 0.85f, 0.55f, 1f) : Color.white;
            TopLeft((RectNode)row.node, Padding, Padding + i * RowHeight, width - 2 * Padding, RowHeight);
        }
        m_canvas.SetActive(true);
    }

    private static string Clip(string line)
    {
        line = line.Replace("\t", "    ", StringComparison.Ordinal);
        return line.Length <= MaxColumns ? line : line[..(MaxColumns - 1)] + "…";
    }

    // Canvases place from the bottom left; rows are given from the window's top left.
    private static void TopLeft(RectNode rect, float x, float y, float width, float height)
    {
        rect.anchorMin = rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(x, -y);
        rect.sizeDelta = new Vector2(width, height);
    }
}

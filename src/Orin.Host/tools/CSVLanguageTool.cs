using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The language tool's screen inside the player: the run's log in a scroll view and two buttons,
/// "导出" (export) and "检查模式" (check mode: the update files also name each text's table).</summary>
public sealed class CSVLanguageTool : ScriptComponent
{
    public const string ExportLabel = "导出";
    public const string CheckModeLabel = "检查模式";
    private static readonly Vector2 s_buttonSize = new(240, 120);
    private const float WheelStep = 40f;
    private const int MaxLogChars = 200_000;

    private readonly StringBuilder m_log = new();
    private LanguageExtractor? m_extractor;
    private RectNode? m_view;
    private Text? m_logText;
    private RectNode? m_exportButton;
    private RectNode? m_checkButton;

    public bool IsCheckMode;
    public Vector2 scrollPosition = new(20, 10);

    public string logMsg => m_log.ToString();

    public OrderedDictionary<string, string> keyAndPaths => Extractor.keyAndPaths;

    public int indexOfTempName => Extractor.indexOfTempName;

    private LanguageExtractor Extractor => m_extractor ??= new LanguageExtractor(AddLog);

    /// <summary>The exported tables of this game.</summary>
    public static string TablesFolder => LanguageExtractor.TablesFolder(Application.dataPath);

    /// <summary>The screen on a new object of its own.</summary>
    public static CSVLanguageTool Open() => new SceneObject(nameof(CSVLanguageTool), rect: true).AddComponent<CSVLanguageTool>();

    public void Export()
    {
        m_log.Clear();
        scrollPosition.y = 10;
        Extractor.Export(TablesFolder, IsCheckMode);
        ShowLog();
    }

    /// <summary>What the "导出" button does.</summary>
    public void ExportClicked()
    {
        IsCheckMode = false;
        Export();
    }

    /// <summary>What the "检查模式" button does.</summary>
    public void CheckModeClicked()
    {
        IsCheckMode = true;
        Export();
    }

    private void AddLog(string text, LogLevel level)
    {
        Log.Write(level, text, "");
        // A huge run keeps its newest lines on screen; the engine log has them all.
        if (m_log.Length + text.Length > MaxLogChars)
            m_log.Remove(0, Math.Min(m_log.Length, text.Length + m_log.Length - MaxLogChars));
        m_log.Append(text).Append('\n');
    }

    protected override void Awake()
    {
        sceneObject.AddComponent<Canvas>().sortingOrder = short.MaxValue - 1;
        m_view = Child(sceneObject, "LogView");
        m_view.sceneObject.AddComponent<Image>().color = new Color(0.08f, 0.09f, 0.11f, 1f);
        m_view.sceneObject.AddComponent<RectMask2D>();
        RectNode content = Child(m_view.sceneObject, "Log");
        m_logText = content.sceneObject.AddComponent<Text>();
        m_logText.fontSize = 18;
        m_logText.color = new Color(0.85f, 0.9f, 0.85f, 1f);
        m_logText.supportRichText = false;
        m_logText.verticalOverflow = VerticalWrapMode.Overflow;
        m_exportButton = Button("Export", ExportLabel);
        m_checkButton = Button("CheckMode", CheckModeLabel);
        Layout();
    }

    private RectNode Button(string name, string label)
    {
        RectNode button = Child(sceneObject, name);
        button.sizeDelta = s_buttonSize;
        button.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.45f, 0.75f, 1f);
        RectNode caption = Child(button.sceneObject, "Label");
        caption.anchorMin = Vector2.zero;
        caption.anchorMax = Vector2.one;
        caption.sizeDelta = Vector2.zero;
        Text text = caption.sceneObject.AddComponent<Text>();
        text.text = label;
        text.fontSize = 32;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        return button;
    }

    private static RectNode Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, rect: true);
        child.node.SetParent(parent.node, worldPositionStays: false);
        var rect = (RectNode)child.node;
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.zero;
        return rect;
    }

    // Screen pixels from the bottom left: the log view 30 px in from the sides, 50 px from top and bottom;
    // "导出" at the centre; "检查模式" in the lower right corner.
    private void Layout()
    {
        float w = Screen.width, h = Screen.height;
        m_view!.anchoredPosition = new Vector2(30, 50);
        m_view.sizeDelta = new Vector2(Math.Max(w - 60, 1), Math.Max(h - 100, 1));
        m_exportButton!.anchoredPosition = new Vector2((w - s_buttonSize.x) / 2, (h - s_buttonSize.y) / 2);
        m_checkButton!.anchoredPosition = new Vector2(w - s_buttonSize.x, 0);
        ShowLog();
    }

    private void ShowLog()
    {
        if (m_logText == null || m_view == null)
            return;
        var content = (RectNode)m_logText.node;
        content.sizeDelta = new Vector2(m_view.sizeDelta.x - 2 * scrollPosition.x, m_view.sizeDelta.y);
        m_logText.text = logMsg;
        float overflow = Math.Max(0, m_logText.preferredHeight - m_view.sizeDelta.y + 2 * 10);
        scrollPosition.y = Math.Clamp(scrollPosition.y, 10, 10 + overflow);
        // Top-aligned: the text's top sits scrollPosition.y below the view's top, minus what was scrolled past.
        content.anchoredPosition = new Vector2(scrollPosition.x, m_view.sizeDelta.y - content.sizeDelta.y - 10 + (scrollPosition.y - 10));
    }

    protected override void Update()
    {
        Layout();
        float wheel = Input.mouseScrollDelta.y;
        if (Input.GetKeyDown(KeyCode.PageDown)) wheel -= 10;
        if (Input.GetKeyDown(KeyCode.PageUp)) wheel += 10;
        if (wheel != 0)
        {
            scrollPosition.y -= wheel * WheelStep;
            ShowLog();
        }
        if (!Input.GetMouseButtonDown(0))
            return;
        Vector2 p = Input.mousePosition;
        if (Hit(m_exportButton!, p))
            ExportClicked();
        else if (Hit(m_checkButton!, p))
            CheckModeClicked();
    }

    private static bool Hit(RectNode button, Vector2 point) =>
        point.x >= button.anchoredPosition.x && point.x < button.anchoredPosition.x + button.sizeDelta.x
        && point.y >= button.anchoredPosition.y && point.y < button.anchoredPosition.y + button.sizeDelta.y;
}

using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The frame-rate overlay: counts frames on unscaled time and shows the rate measured over each
/// <see cref="updateInterval"/> in a label at the right edge of the screen, half way down. Lives on the
/// object "HUDFPS", which survives scene loads; the label is an overlay canvas below it.</summary>
public sealed class HUDFPS : ScriptComponent
{
    public const string ObjectName = "HUDFPS";
    public const int FontSize = 30;

    private static HUDFPS? m_Instance;

    public float updateInterval = 0.5f;

    private double _lastTime;
    private int _nFrames;
    private float m_fps;
    private Text? m_label;
    private string m_shown = "";

    /// <summary>The one overlay, found in the loaded scenes or created on the object "HUDFPS".</summary>
    public static HUDFPS GetInstance() => KeptService.Get(ref m_Instance, ObjectName);

    /// <summary>Frames per second over the last finished interval; 0 before the first one.</summary>
    public float fps => m_fps;

    /// <summary>The label's text for the current rate.</summary>
    public string labelText => string.Format(CultureInfo.CurrentCulture, "{0:F2} FPS ", m_fps);

    /// <summary>The label's rectangle in screen pixels from the top left: x, y, width, height.</summary>
    public static Rect LabelRect => new(Screen.width - 160, Screen.height / 2, 100, 30);

    internal Text? label => m_label;

    protected override void Start()
    {
        DontDestroyOnLoad(sceneObject);
        _lastTime = Time.unscaledTimeAsDouble;
        _nFrames = 0;
        CreateLabel();
    }

    protected override void Update()
    {
        _nFrames++;
        double now = Time.unscaledTimeAsDouble;
        double elapsed = now - _lastTime;
        if (elapsed > updateInterval)
        {
            m_fps = (float)(_nFrames / elapsed);
            _lastTime = now;
            _nFrames = 0;
        }
    }

    protected override void LateUpdate()
    {
        if (m_label == null)
            return;
        string text = labelText;
        if (text != m_shown)
        {
            m_label.text = text;
            m_shown = text;
        }
        // Canvases place from the bottom left; the rectangle is given from the top left.
        Rect r = LabelRect;
        var rect = (RectNode)m_label.node;
        rect.anchoredPosition = new Vector2(r.x, Screen.height - r.y - r.height);
        rect.sizeDelta = new Vector2(r.width, r.height);
    }

    private void CreateLabel()
    {
        var canvasObject = new SceneObject("FPSCanvas", rect: true);
        canvasObject.node.SetParent(node, worldPositionStays: false);
        // Over every canvas of the game.
        canvasObject.AddComponent<Canvas>().sortingOrder = short.MaxValue;

        var labelObject = new SceneObject("FPSLabel", rect: true);
        labelObject.node.SetParent(canvasObject.node, worldPositionStays: false);
        var rect = (RectNode)labelObject.node;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.zero;
        rect.pivot = Vector2.zero;
        m_label = labelObject.AddComponent<Text>();
        m_label.fontSize = FontSize;
        m_label.raycastTarget = false;
        m_label.supportRichText = false;
        m_label.horizontalOverflow = HorizontalWrapMode.Overflow;
        m_label.verticalOverflow = VerticalWrapMode.Overflow;
        LateUpdate();
    }
}

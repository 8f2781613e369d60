using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A panel of text rows on a canvas of its own over the game, for the in-window tools.
/// The canvas is off while the panel is hidden, so a hidden panel draws nothing.</summary>
internal sealed class OverlayRows
{
    public const int FontSize = 16;
    public const int RowHeight = 22;
    public const int Padding = 12;
    public const int MaxColumns = 150;

    private readonly SceneObject m_canvas;
    private readonly SceneObject m_panel;
    private readonly List<Text> m_rows = [];
    private readonly bool m_fromTop;

    public OverlayRows(SceneObject owner, string name, int rows, bool fromTop, Color background, short sortingOrder = short.MaxValue)
    {
        m_fromTop = fromTop;
        m_canvas = new SceneObject(name + "Canvas", rect: true);
        m_canvas.node.SetParent(owner.node, worldPositionStays: false);
        m_canvas.AddComponent<Canvas>().sortingOrder = sortingOrder;
        m_panel = new SceneObject(name + "Panel", rect: true);
        m_panel.node.SetParent(m_canvas.node, worldPositionStays: false);
        Image back = m_panel.AddComponent<Image>();
        back.color = background;
        back.raycastTarget = false;
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject(name + "Row" + i.ToString(CultureInfo.InvariantCulture), rect: true);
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

    public int Capacity => m_rows.Count;

    public bool Visible => m_canvas.activeSelf;

    /// <summary>The rows' texts while shown, top first.</summary>
    public string[] Texts => Visible ? [.. m_rows.Where(r => r.sceneObject.activeSelf).Select(r => r.text)] : [];

    public void Hide() => m_canvas.SetActive(false);

    /// <summary>Shows the lines (at most <see cref="Capacity"/>), top first, each in its colour.</summary>
    public void Show(IReadOnlyList<(string Text, Color Color)> lines)
    {
        int width = Math.Max(1, Screen.width);
        int count = Math.Min(lines.Count, m_rows.Count);
        Place((RectNode)m_panel.node, 0, 0, width, Padding * 2 + count * RowHeight);
        for (int i = 0; i < m_rows.Count; i++)
        {
            Text row = m_rows[i];
            bool used = i < count;
            row.sceneObject.SetActive(used);
            if (!used)
                continue;
            string text = Clip(lines[i].Text);
            if (row.text != text)
                row.text = text;
            row.color = lines[i].Color;
            // Rows run downwards from the panel's top edge, wherever the panel sits.
            float fromPanelTop = Padding + i * RowHeight;
            var rect = (RectNode)row.node;
            rect.anchorMin = rect.anchorMax = new Vector2(0, 1);
            rect.pivot = new Vector2(0, 1);
            rect.anchoredPosition = new Vector2(Padding, -fromPanelTop);
            rect.sizeDelta = new Vector2(width - 2 * Padding, RowHeight);
        }
        m_canvas.SetActive(true);
    }

    public static string Clip(string line)
    {
        line = line.Replace("\t", "    ", StringComparison.Ordinal);
        return line.Length <= MaxColumns ? line : line[..(MaxColumns - 1)] + "…";
    }

    // Canvases place from the bottom left; a top panel is given from the window's top left.
    private void Place(RectNode rect, float x, float y, float width, float height)
    {
        rect.anchorMin = rect.anchorMax = new Vector2(0, m_fromTop ? 1 : 0);
        rect.pivot = new Vector2(0, m_fromTop ? 1 : 0);
        rect.anchoredPosition = new Vector2(x, m_fromTop ? -y : y);
        rect.sizeDelta = new Vector2(width, height);
    }
}

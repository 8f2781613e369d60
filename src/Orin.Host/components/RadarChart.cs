using Orin.Engine;

namespace Orin.Host;

/// <summary>A filled radar polygon: one corner per value, each at the place of a draggable handle;
/// redrawn from the handles' positions each time it is drawn, with the image's sprite texture (none: plain colour).</summary>
public sealed class RadarChart : Image
{
    internal const float Radius = 220f;

    // Configured per chart in the scene; the scripts reach the chart through its operations only.
    public int _pointCount;
    public List<Vector2> _points = [];
    public Vector2 _pointSize = new(10f, 10f);
    public Sprite? _pointSprite;
    public Color _pointColor = new(1f, 1f, 1f, 0f);
    public List<float> _radarPointRadio = [];
    public List<RadarChartHandler> _handlers = [];

    /// <summary>Writes the first five values; a list of fewer than five is refused with one line.</summary>
    public void ChangeVertsTemplete(float num1, float num2, float num3, float num4, float num5)
    {
        if (_radarPointRadio.Count < 5)
        {
            Log.Error($"RadarChart on '{name}': ChangeVertsTemplete needs 5 values in the chart, it has {_radarPointRadio.Count}");
            return;
        }
        _radarPointRadio[0] = num1;
        _radarPointRadio[1] = num2;
        _radarPointRadio[2] = num3;
        _radarPointRadio[3] = num4;
        _radarPointRadio[4] = num5;
    }

    public void InitRadar()
    {
        Clear();
        InitPoint();
        InitHandlers();
    }

    public void Clear()
    {
        _points.Clear();
        _handlers.Clear();
        for (int i = node.childCount - 1; i >= 0; i--)
            DestroyImmediate(node.GetChild(i).sceneObject);
    }

    public void InitPoint()
    {
        _points.Clear();
        int n = _radarPointRadio.Count;
        float a = MathF.PI / 2f;
        for (int i = 0; i < n; i++)
        {
            _points.Add(new Vector2(Radius * MathF.Cos(a), Radius * MathF.Sin(a)));
            a += 2f * MathF.PI / n;
        }
    }

    public void InitHandlers()
    {
        int n = _radarPointRadio.Count;
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Handler" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), rect: true);
            o.AddComponent<Image>();
            RadarChartHandler h = o.AddComponent<RadarChartHandler>();
            h.SetParent(node);
            h.ChangeSprite(_pointSprite);
            h.ChangeColor(_pointColor.r, _pointColor.g, _pointColor.b, _pointColor.a);
            h.SetSize(_pointSize.x, _pointSize.y);
            h.SetScale(1f, 1f, 1f);
            _handlers.Add(h);
        }
        for (int i = 0; i < n && i < _points.Count; i++)
        {
            Vector2 p = _points[i] * _radarPointRadio[i];
            _handlers[i].SetPos(p.x, p.y);
        }
    }

    /// <summary>The polygon as it would be drawn now.</summary>
    public UIMesh BuildMesh()
    {
        var mesh = new UIMesh();
        OnPopulateMesh(mesh);
        return mesh;
    }

    protected override bool OnPopulateMesh(UIMesh mesh)
    {
        int n = _handlers.Count;
        if (n == 0)
            return true;
        Color32 c = color;
        mesh.AddVert(Vector3.zero, c, Vector2.zero);
        foreach (RadarChartHandler h in _handlers)
            mesh.AddVert(h ? h.node.localPosition : Vector3.zero, c, Vector2.zero);
        for (int k = 1; k < n; k++)
            mesh.AddTriangle(0, k + 1, k);
        mesh.AddTriangle(0, n, 1);
        return true;
    }
}

/// <summary>A draggable corner of a <see cref="RadarChart"/>: the event system sends it the pointer's drags.</summary>
public sealed class RadarChartHandler : ScriptComponent, IDragHandler
{
    private Image? _image;
    private RectNode? _rect;

    private Image? Img => _image ??= GetComponent<Image>();
    private RectNode? Rect => _rect ??= node as RectNode;

    public void SetParent(SceneNode parent) => node.SetParent(parent, false);

    public void ChangeSprite(Sprite? sprite)
    {
        if (Img is { } i)
            i.sprite = sprite;
    }

    public void ChangeColor(float r, float g, float b, float a)
    {
        if (Img is { } i)
            i.color = new Color(r, g, b, a);
    }

    public void SetSize(float x, float y)
    {
        if (Rect is { } r)
            r.sizeDelta = new Vector2(x, y);
    }

    public void SetScale(float x, float y, float z) => node.localScale = new Vector3(x, y, z);

    public void SetPos(float x, float y)
    {
        if (Rect is { } r)
            r.anchoredPosition = new Vector2(x, y);
    }

    public void OnDrag(PointerEventData eventData) => OnDrag(eventData.delta);

    /// <summary>Moves the handle by the pointer's movement since the last drag event, in screen pixels.</summary>
    public void OnDrag(Vector2 pointerDelta)
    {
        if (Rect is not { } r)
            return;
        float s = node.lossyScale.x;
        if (s == 0f || !float.IsFinite(s))
            return;
        r.anchoredPosition += pointerDelta / s;
    }
}

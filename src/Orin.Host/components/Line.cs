using Orin.Engine;

namespace Orin.Host;

/// <summary>Draws a polyline from screen points into a render target through the line renderer of its object.</summary>
public sealed class Line : ScriptComponent
{
    private readonly List<Vector3> list = [];
    private LineRenderer? lineRenderer;
    public Camera? camera;
    private RenderTexture? texRender;

    protected override void Start() => lineRenderer = GetComponent<LineRenderer>();

    /// <summary>A screen-sized target shown in the raw image of <paramref name="target"/>, which the camera renders into.</summary>
    public void SetRenderTexture(SceneObject target)
    {
        texRender = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 24) { name = "line" };
        if (target is not null && target && target.GetComponent<RawImage>() is { } raw)
            raw.texture = texRender;
        if (camera is not null && camera)
            camera.targetTexture = texRender;
    }

    /// <summary>Each accepted point (1 or more from the last) draws the oldest point not yet drawn.</summary>
    public void SetLine(float x, float y, float z)
    {
        Vector3 p = new(x, y, z);
        if (list.Count == 0)
        {
            list.Add(p);
            return;
        }
        if (Vector3.Distance(list[^1], p) < 1f)
            return;
        list.Add(p);
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer is null || camera is null || !camera)
            return;
        int n = lineRenderer.positionCount;
        if (n >= list.Count)
            return;
        Vector3 w = camera.ScreenToWorldPoint(list[n]);
        lineRenderer.positionCount = n + 1;
        lineRenderer.SetPosition(n, new Vector3(w.x, w.y, 0f));
    }

    internal int pointCount => list.Count;
}

using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Debug drawing for scripts: polylines in world space from a pool of line renderers under the
/// object "OrinGizmosManager" (which survives scene loads), and a stopwatch between two script calls.</summary>
public sealed class OrinGizmosManager : ScriptComponent
{
    public const string LineTemplate = "Prefabs/line";

    private static OrinGizmosManager? m_instance;

    // In order of creation; it only grows.
    private readonly List<LineRenderer> lines = [];
    private Stopwatch? stopwatch;
    private bool templateReported;

    public static OrinGizmosManager GetInstance() => KeptService.Get(ref m_instance, nameof(OrinGizmosManager));

    internal IReadOnlyList<LineRenderer> pool => lines;

    /// <summary>Draws the points in order on the first free line of the pool, or on a new one.</summary>
    public void DrawLine(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        LineRenderer line = TakeLine();
        line.positionCount = points.Length;
        for (int i = 0; i < points.Length; i++)
            line.SetPosition(i, points[i]);
    }

    /// <summary>Frees every line of the pool; none is destroyed.</summary>
    public void CleanLines()
    {
        foreach (LineRenderer line in lines)
        {
            if (line != null) line.sceneObject.SetActive(false);
        }
    }

    public void StopwatchStart()
    {
        stopwatch ??= new Stopwatch();
        stopwatch.Restart();
    }

    /// <summary>Logs the whole milliseconds since the last start under the key; nothing before any start.</summary>
    public void StopwatchStop(string key)
    {
        if (stopwatch is null) return;
        stopwatch.Stop();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "运行时长 {0}={1}", key, stopwatch.ElapsedMilliseconds));
    }

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    private LineRenderer TakeLine()
    {
        foreach (LineRenderer pooled in lines)
        {
            // A line someone destroyed stays out of use rather than failing every later call.
            if (pooled != null && !pooled.sceneObject.activeSelf)
            {
                pooled.sceneObject.SetActive(true);
                return pooled;
            }
        }
        LineRenderer line = NewLine();
        lines.Add(line);
        line.startWidth = 0.1f;
        line.endWidth = 0.1f;
        line.startColor = Color.green;
        line.endColor = Color.green;
        line.useWorldSpace = true;
        return line;
    }

    private LineRenderer NewLine()
    {
        SceneObject? template = Resources.Load(LineTemplate);
        SceneObject instance;
        if (template == null)
        {
            Report($"The object template '{LineTemplate}' is missing; debug lines use plain objects with a LineRenderer");
            instance = new SceneObject("line");
        }
        else
        {
            instance = Instantiate(template, node);
        }
        instance.name = "line";
        instance.node.SetParent(node, worldPositionStays: false);
        instance.node.localPosition = Vector3.zero;
        instance.node.localRotation = Quaternion.identity;
        instance.node.localScale = Vector3.one;
        instance.SetActive(true);
        LineRenderer? line = instance.GetComponent<LineRenderer>();
        if (line == null)
        {
            if (template != null) Report($"The object template '{LineTemplate}' has no LineRenderer; one is added to each debug line");
            line = instance.AddComponent<LineRenderer>();
        }
        return line;
    }

    private void Report(string message)
    {
        if (templateReported) return;
        templateReported = true;
        Log.Error(message);
    }
}

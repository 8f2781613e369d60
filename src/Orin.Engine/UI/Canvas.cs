namespace Orin.Engine;

/// <summary>The root of a screen-space UI tree, drawn over every camera. Its rectangle is the screen
/// divided by <see cref="scaleFactor"/>, so children lay out in reference units and draw in pixels.</summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> enabledCanvases = [];

    /// <summary>Canvases draw by ascending order; later ones over earlier ones.</summary>
    public int sortingOrder;

    /// <summary>Pixels per local unit: the scaler's factor, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            CanvasScaler? scaler = GetComponent<CanvasScaler>();
            return scaler is { isActiveAndEnabled: true } ? scaler.ScaleFor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>A canvas under another canvas draws as part of it.</summary>
    public bool isRootCanvas => node.parent?.sceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Root canvases that draw, by ascending order.</summary>
    public static Canvas[] rootCanvases => [.. enabledCanvases.Where(c => c.isRootCanvas).OrderBy(c => c.sortingOrder)];

    /// <summary>The root canvases that draw by ascending order (in order of enabling where equal), as
    /// <see cref="rootCanvases"/> gives them, in a list kept for the frame's drawing.</summary>
    internal static List<Canvas> RootsByOrder()
    {
        byOrder.Clear();
        foreach (Canvas c in enabledCanvases)
        {
            if (!c.isRootCanvas)
                continue;
            int i = byOrder.Count;
            while (i > 0 && byOrder[i - 1].sortingOrder > c.sortingOrder)
                i--;
            byOrder.Insert(i, c);
        }
        return byOrder;
    }

    private static readonly List<Canvas> byOrder = [];

    /// <summary>Sizes every root canvas to the screen now, as drawing does each frame.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (Canvas c in rootCanvases)
            c.ApplyScreenLayout();
    }

    /// <summary>Places the root canvas's node over the whole screen in its own units.</summary>
    public void ApplyScreenLayout()
    {
        if (node is not RectNode rn || !isRootCanvas)
            return;
        float s = scaleFactor;
        rn.anchorMin = Vector2.zero;
        rn.anchorMax = Vector2.zero;
        rn.pivot = Vector2.zero;
        rn.sizeDelta = new Vector2(Screen.width / s, Screen.height / s);
        rn.anchoredPosition = Vector2.zero;
        rn.localRotation = Quaternion.identity;
        rn.localScale = new Vector3(s, s, 1f);
    }

    internal static void ResetAll() => enabledCanvases.Clear();

    internal override void LifecycleEnable()
    {
        enabledCanvases.Add(this);
        ApplyScreenLayout();
    }

    internal override void LifecycleDisable() => enabledCanvases.Remove(this);
}

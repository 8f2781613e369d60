namespace Orin.Engine;

/// <summary>What the canvases draw, in screen pixels: root canvases by order, each tree depth first
/// in sibling order, clipped by the masks above each graphic.</summary>
public static class UIDrawList
{
    public static void Build(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        foreach (Canvas canvas in Canvas.rootCanvases)
        {
            if (!canvas.isActiveAndEnabled)
                continue;
            canvas.ApplyScreenLayout();
            Walk(canvas.sceneObject, list, null, canvas.scaleFactor, 1f);
        }
    }

    private static void Walk(SceneObject obj, DrawList list, Rect? clip, float pixelsPerUnit, float alpha)
    {
        if (!obj.activeInHierarchy)
            return;
        foreach (CanvasGroup group in obj.GetComponents<CanvasGroup>())
        {
            if (group.isActiveAndEnabled)
                alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        }
        if (alpha <= 0f)
            return;
        RectMask2D? mask = obj.GetComponent<RectMask2D>();
        if (mask is { isActiveAndEnabled: true })
            clip = Intersect(clip, mask.canvasRect);
        if (clip is { width: <= 0f } or { height: <= 0f })
            return;
        foreach (Graphic g in obj.GetComponents<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.node is not RectNode)
                continue;
            g.groupAlpha = alpha;
            g.Emit(list, g.clippedByMasks ? clip : null, pixelsPerUnit);
        }
        for (int i = 0; i < obj.node.childCount; i++)
            Walk(obj.node.GetChild(i).sceneObject, list, clip, pixelsPerUnit, alpha);
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
            return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

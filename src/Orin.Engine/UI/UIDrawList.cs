namespace Orin.Engine;

/// <summary>What the canvases draw, in screen pixels: root canvases by order, each tree depth first
/// in sibling order, clipped by the masks above each graphic.</summary>
public static class UIDrawList
{
    public static void Build(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        // a kept list: nothing is allocated per frame
        foreach (Canvas canvas in Canvas.RootsByOrder())
        {
            if (!canvas.isActiveAndEnabled)
                continue;
            canvas.ApplyScreenLayout();
            Walk(canvas.sceneObject, list, null, canvas.scaleFactor, 1f, canvas.node.localToWorldMatrix);
        }
    }

    /// <summary>Draws the object and its subtree; the caller knows the object is active in the
    /// hierarchy and passes its world matrix, so nothing is worked out up the parents again.</summary>
    private static void Walk(SceneObject obj, DrawList list, Rect? clip, float pixelsPerUnit, float alpha, in Matrix4x4 world)
    {
        // One pass over the components without copying them: this runs for every object every frame.
        List<Component> components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { enabled: true } group:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask2D { enabled: true } mask:
                    clip = Intersect(clip, mask.canvasRect);
                    break;
            }
        }
        if (alpha <= 0f)
            return;
        if (clip is { width: <= 0f } or { height: <= 0f })
            return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { enabled: true, isDestroyed: false, node: RectNode } g)
                continue;
            Rect? graphicClip = g.clippedByMasks ? clip : null;
            if (graphicClip is { } c && !Overlaps(g, world, c))
                continue;
            g.groupAlpha = alpha;
            g.drawMatrix = world;
            if (g.material is { } m)
            {
                list.SetMaterial(m, null, null);
                g.Emit(list, graphicClip, pixelsPerUnit);
                list.SetMaterial(null, null, null);
            }
            else
            {
                g.Emit(list, graphicClip, pixelsPerUnit);
            }
        }
        SceneNode node = obj.node;
        for (int i = 0; i < node.childCount; i++)
        {
            SceneNode child = node.GetChild(i);
            if (Visible(child.sceneObject))
                Walk(child.sceneObject, list, clip, pixelsPerUnit, alpha, world * Matrix4x4.TRS(child.localPosition, child.localRotation, child.localScale));
        }
    }

    /// <summary>Whether the graphic's rectangle reaches into the clip at all; a graphic wholly outside draws nothing.</summary>
    internal static bool Overlaps(Graphic g, in Matrix4x4 m, Rect clip)
    {
        Rect r = g.rectNode.rect;
        Vector3 a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin)), b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
        Vector3 c = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax)), d = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return x1 > clip.xMin && x0 < clip.xMax && y1 > clip.yMin && y0 < clip.yMax;
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
            return b;
        float x0 = MathF.Max(r.xMin, b.xMin), y0 = MathF.Max(r.yMin, b.yMin);
        float x1 = MathF.Min(r.xMax, b.xMax), y1 = MathF.Min(r.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>A child of an object known to be active is active in the hierarchy when it is active itself and not going.</summary>
    private static bool Visible(SceneObject o) => o.activeSelf && !o.isDestroyed && !o.isDestroying;
}

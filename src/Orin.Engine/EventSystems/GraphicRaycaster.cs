namespace Orin.Engine;

/// <summary>On a canvas: hits the graphics of its tree that accept rays (<see cref="Graphic.raycastTarget"/>)
/// and contain the pointer, inside every rectangular mask above them and under no canvas group that
/// blocks rays. The graphic drawn last (in front) comes first.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>When set, graphics whose object is turned away from the screen are not hit.</summary>
    public bool ignoreReversedGraphics = true;

    public override int sortOrderPriority => 1;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is not { isActiveAndEnabled: true } || !canvas.isRootCanvas)
            return;
        canvas.ApplyScreenLayout();
        int start = results.Count;
        int depth = 0;
        Walk(canvas.sceneObject, eventData.position, canvas.sortingOrder, ref depth, results, canvas.node.localToWorldMatrix);
        // Walked back to front; the front is wanted first.
        results.Reverse(start, results.Count - start);
    }

    /// <summary>The caller knows the object is active in the hierarchy and passes its world matrix.</summary>
    private void Walk(SceneObject obj, Vector2 point, int sortingOrder, ref int depth, List<RaycastResult> results, in Matrix4x4 world)
    {
        List<Component> components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectMask2D { enabled: true } mask when !mask.canvasRect.Contains(point):
                case CanvasGroup { enabled: true, blocksRaycasts: false }:
                    // Nothing below can be hit; the graphics below still count for the depth.
                    depth += CountGraphics(obj);
                    return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { enabled: true, isDestroyed: false, node: RectNode rn } g)
                continue;
            depth++;
            if (!g.raycastTarget || !Contains(rn, world, point))
                continue;
            results.Add(new RaycastResult
            {
                gameObject = obj,
                module = this,
                depth = depth,
                sortingOrder = sortingOrder,
                screenPosition = point,
                worldPosition = new Vector3(point.x, point.y, 0f),
            });
        }
        SceneNode node = obj.node;
        for (int i = 0; i < node.childCount; i++)
        {
            SceneNode child = node.GetChild(i);
            if (Visible(child.sceneObject))
                Walk(child.sceneObject, point, sortingOrder, ref depth, results, world * Matrix4x4.TRS(child.localPosition, child.localRotation, child.localScale));
        }
    }

    private bool Contains(RectNode rn, in Matrix4x4 m, Vector2 point)
    {
        if (ignoreReversedGraphics && m.MultiplyVector(Vector3.forward).z < 0f)
            return false;
        // The bounds first: most graphics are nowhere near the pointer, and the inverse costs more.
        Rect r = rn.rect;
        Vector3 a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin)), b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin));
        Vector3 c = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax)), d = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax));
        if (point.x < MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)) || point.x > MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x))
            || point.y < MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)) || point.y > MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)))
            return false;
        Vector3 local = m.inverse.MultiplyPoint3x4(new Vector3(point.x, point.y, 0f));
        return r.Contains(new Vector2(local.x, local.y));
    }

    private static int CountGraphics(SceneObject obj)
    {
        int n = 0;
        foreach (Component c in obj.components)
        {
            if (c is Graphic { enabled: true, isDestroyed: false, node: RectNode })
                n++;
        }
        for (int i = 0; i < obj.node.childCount; i++)
        {
            SceneObject child = obj.node.GetChild(i).sceneObject;
            if (Visible(child))
                n += CountGraphics(child);
        }
        return n;
    }

    /// <summary>A child of an object known to be active is active in the hierarchy when it is active itself and not going.</summary>
    private static bool Visible(SceneObject o) => o.activeSelf && !o.isDestroyed && !o.isDestroying;
}

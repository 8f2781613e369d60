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
        Walk(canvas.sceneObject, eventData.position, canvas.sortingOrder, ref depth, results);
        // Walked back to front; the front is wanted first.
        results.Reverse(start, results.Count - start);
    }

    private void Walk(SceneObject obj, Vector2 point, int sortingOrder, ref int depth, List<RaycastResult> results)
    {
        if (!obj.activeInHierarchy)
            return;
        RectMask2D? mask = obj.GetComponent<RectMask2D>();
        if (mask is { isActiveAndEnabled: true } && !mask.canvasRect.Contains(point))
        {
            // Nothing below a mask draws outside it, so nothing there can be hit; depth still counts.
            depth += CountGraphics(obj);
            return;
        }
        CanvasGroup? group = obj.GetComponent<CanvasGroup>();
        if (group is { isActiveAndEnabled: true, blocksRaycasts: false })
        {
            depth += CountGraphics(obj);
            return;
        }
        foreach (Graphic g in obj.GetComponents<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.node is not RectNode rn)
                continue;
            depth++;
            if (!g.raycastTarget || !Contains(rn, point))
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
        for (int i = 0; i < obj.node.childCount; i++)
            Walk(obj.node.GetChild(i).sceneObject, point, sortingOrder, ref depth, results);
    }

    private bool Contains(RectNode rn, Vector2 point)
    {
        Matrix4x4 m = rn.localToWorldMatrix;
        if (ignoreReversedGraphics && m.MultiplyVector(Vector3.forward).z < 0f)
            return false;
        Vector3 local = m.inverse.MultiplyPoint3x4(new Vector3(point.x, point.y, 0f));
        return rn.rect.Contains(new Vector2(local.x, local.y));
    }

    private static int CountGraphics(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
            return 0;
        int n = 0;
        foreach (Graphic g in obj.GetComponents<Graphic>())
        {
            if (g.isActiveAndEnabled && g.node is RectNode)
                n++;
        }
        for (int i = 0; i < obj.node.childCount; i++)
            n += CountGraphics(obj.node.GetChild(i).sceneObject);
        return n;
    }
}

namespace Orin.Engine;

/// <summary>The sizes an object asks of a layout, along an axis (0 horizontal, 1 vertical): a
/// layout element's set values first, else a layout group's, else a text's measured size, else the
/// sprite's size for an image set to keep its aspect; 0 when nothing says.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectNode rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutElement? e = rect.sceneObject.GetComponent<LayoutElement>();
        float set = e is { isActiveAndEnabled: true } ? (axis == 0 ? e.minWidth : e.minHeight) : -1f;
        if (set >= 0f)
            return set;
        return rect.sceneObject.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } g ? g.GetMinSize(axis) : 0f;
    }

    public static float GetPreferredSize(RectNode rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutElement? e = rect.sceneObject.GetComponent<LayoutElement>();
        float set = e is { isActiveAndEnabled: true } ? (axis == 0 ? e.preferredWidth : e.preferredHeight) : -1f;
        if (set >= 0f)
            return MathF.Max(set, GetMinSize(rect, axis));
        if (rect.sceneObject.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } g)
            return g.GetPreferredSize(axis);
        if (rect.sceneObject.GetComponent<Text>() is { isActiveAndEnabled: true } t)
            return axis == 0 ? t.preferredWidth : t.preferredHeight;
        if (rect.sceneObject.GetComponent<Image>() is { isActiveAndEnabled: true, sprite: { } s })
            return axis == 0 ? s.rect.width : s.rect.height;
        return GetMinSize(rect, axis);
    }

    public static float GetFlexibleSize(RectNode rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutElement? e = rect.sceneObject.GetComponent<LayoutElement>();
        float set = e is { isActiveAndEnabled: true } ? (axis == 0 ? e.flexibleWidth : e.flexibleHeight) : -1f;
        return set >= 0f ? set : 0f;
    }

    /// <summary>Whether a layout group places the object: active, and not marked to be ignored.</summary>
    internal static bool TakesPart(SceneNode child) =>
        child is RectNode && child.sceneObject.activeInHierarchy
        && child.sceneObject.GetComponent<LayoutElement>() is not { isActiveAndEnabled: true, ignoreLayout: true };
}

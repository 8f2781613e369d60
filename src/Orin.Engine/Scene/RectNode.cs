namespace Orin.Engine;

/// <summary>The node of a UI object: a rectangle placed by anchors in its parent's rectangle (or in
/// the screen, for a node without a rectangle parent, whose rectangle is (0, 0, width, height)).
/// The local position's x and y follow from the anchored position and are kept in step with it.</summary>
public sealed class RectNode : SceneNode
{
    private float z;

    internal RectNode()
    {
    }

    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100f, 100f);

    /// <summary>Enabled layout groups and size fitters on this object.</summary>
    internal int layoutControllers;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    // Layouts read sizes, anchors and pivots; the anchored position they only write.
    private void Set(ref Vector2 field, Vector2 value)
    {
        bool same = field.x.Equals(value.x) && field.y.Equals(value.y);
        field = value;
        if (!same)
            LayoutRebuilder.RectChanged(this);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition { get; set; }

    public override Vector3 localPosition
    {
        get
        {
            Vector2 p = AnchorReference() + anchoredPosition;
            return new Vector3(p.x, p.y, z);
        }
        set
        {
            anchoredPosition = new Vector2(value.x, value.y) - AnchorReference();
            z = value.z;
        }
    }

    /// <summary>This node's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = AnchorSpan() + sizeDelta;
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Changes the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (axis is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis is 0 (horizontal) or 1 (vertical)");
        Vector2 span = AnchorSpan();
        Vector2 delta = sizeDelta;
        delta[axis] = size - span[axis];
        sizeDelta = delta;
    }

    internal void CopyRectFrom(RectNode source)
    {
        anchorMin = source.anchorMin;
        anchorMax = source.anchorMax;
        pivot = source.pivot;
        sizeDelta = source.sizeDelta;
        anchoredPosition = source.anchoredPosition;
        z = source.z;
    }

    private Rect ParentRect() =>
        parentNode is RectNode p ? p.rect : new Rect(0f, 0f, Screen.width, Screen.height);

    private Vector2 AnchorSpan()
    {
        Rect pr = ParentRect();
        return Vector2.Scale(anchorMax - anchorMin, pr.size);
    }

    private Vector2 AnchorReference()
    {
        Rect pr = ParentRect();
        Vector2 lo = pr.position + Vector2.Scale(anchorMin, pr.size);
        Vector2 hi = pr.position + Vector2.Scale(anchorMax, pr.size);
        return new Vector2(Mathf.LerpUnclamped(lo.x, hi.x, pivot.x), Mathf.LerpUnclamped(lo.y, hi.y, pivot.y));
    }
}

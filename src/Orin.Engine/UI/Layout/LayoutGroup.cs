namespace Orin.Engine;

/// <summary>The base of the layout groups: places its active children inside its rectangle less the
/// padding, by the child alignment. Layouts are applied after Update when something they depend on
/// changed (parents before children, a size fitter before the group on the same object), and at
/// once by <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutController
{
    private readonly LayoutState state = new();
    private RectOffset paddingValue = new();

    LayoutState ILayoutController.layoutState => state;

    LayoutKey ILayoutController.SettingsKey() => SettingsKey();

    /// <summary>The group's settings, padding and alignment included.</summary>
    private protected abstract LayoutKey SettingsKey();

    private protected LayoutKey Key(float a, float b, float c, float d, int flags, int count = 0) =>
        new(a, b, c, d, flags | ((int)childAlignment << 16), paddingValue.left, paddingValue.right, paddingValue.top, paddingValue.bottom, count);

    /// <summary>Set by copy, so copied objects never share one padding.</summary>
    public RectOffset padding
    {
        get => paddingValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            paddingValue = new RectOffset(value.left, value.right, value.top, value.bottom);
        }
    }
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The smallest size along the axis that fits the children.</summary>
    public abstract float GetMinSize(int axis);

    /// <summary>The size along the axis that gives every child its preferred size.</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    protected List<RectNode> Children()
    {
        var list = new List<RectNode>();
        for (int i = 0; i < node.childCount; i++)
        {
            SceneNode c = node.GetChild(i);
            if (LayoutUtility.TakesPart(c))
                list.Add((RectNode)c);
        }
        return list;
    }

    /// <summary>0, 0.5 or 1: where the children's block sits along the axis in the room left over.</summary>
    protected float AlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child by its distance from the group's left (axis 0) or top (axis 1) edge.</summary>
    protected static void SetChild(RectNode child, float x, float y, float w, float h)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.x, -(y + h * (1f - child.pivot.y)));
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);
}

/*
 * Lines children up along mainAxis, which the two sealed subclasses choose, and aligns or
 * stretches them on the other axis. Measure adds sizes along the main axis and takes the largest
 * across it. SetLayout first totals the preferred sizes, then hands out any spare room, and last
 * places the children in order.
 */
namespace Orin.Engine;

/// <summary>Places the children one after another along an axis with <see cref="spacing"/> between
/// them. With control of the child size a child gets its preferred size (plus a share of the room
/// left when it is flexible or expansion is forced); without, it keeps its own size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    protected abstract int mainAxis { get; }

    /// <summary>
    /// One bit per switch. Key puts the alignment in the same int from bit 16 up, so further flags
    /// must stay below that.
    /// </summary>
    private protected override LayoutKey SettingsKey() =>
        Key(spacing, 0f, 0f, 0f, (childForceExpandWidth ? 1 : 0) | (childForceExpandHeight ? 2 : 0) | (childControlWidth ? 4 : 0) | (childControlHeight ? 8 : 0));

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// An uncontrolled child reports its present size for both the minimum and the preferred
    /// measure.
    /// </summary>
    private float ChildSize(RectNode c, int axis, bool preferred) =>
        Control(axis) ? (preferred ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetMinSize(c, axis)) : c.rect.size[axis];

    private float Padding(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    public override float GetMinSize(int axis) => Measure(axis, preferred: false);

    public override float GetPreferredSize(int axis) => Measure(axis, preferred: true);

    private float Measure(int axis, bool preferred)
    {
        List<RectNode> children = Children();
        float total = 0f;
        if (axis == mainAxis)
        {
            foreach (RectNode c in children)
                total += ChildSize(c, axis, preferred);
            total += spacing * Math.Max(0, children.Count - 1);
        }
        else
        {
            foreach (RectNode c in children)
                total = MathF.Max(total, ChildSize(c, axis, preferred));
        }
        return total + Padding(axis);
    }

    public override void SetLayout()
    {
        if (rectNode is not { } self)
            return;
        List<RectNode> children = Children();
        Rect r = self.rect;
        int main = mainAxis, cross = 1 - main;
        float inner = r.size[main] - Padding(main);
        float crossInner = r.size[cross] - Padding(cross);

        var sizes = new float[children.Count];
        float used = spacing * Math.Max(0, children.Count - 1), flexTotal = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main, preferred: true);
            used += sizes[i];
            flexTotal += Flex(children[i], main);
        }
        // Negative when the children do not fit. They are not shrunk then, but run past the end
        // edge.
        float room = inner - used;
        float slotExtra = 0f;
        if (room > 0f && children.Count > 0)
        {
            if (Control(main) && flexTotal > 0f)
            {
                // Spare room is split by flexible weight: 60 units over weights 1 and 2 add 20 and
                // 40.
                for (int i = 0; i < children.Count; i++)
                    sizes[i] += room * Flex(children[i], main) / flexTotal;
                room = 0f;
            }
            else if (Expand(main))
            {
                // Reached only when the main size is not controlled, since control with expansion
                // makes every weight at least 1. The slots grow and the children do not: 60 units
                // over 3 children widen each slot by 20, and a centred child moves 10 into its
                // slot.
                slotExtra = room / children.Count;
                room = 0f;
            }
        }
        // Room is still positive here only if nobody took it, and then the whole row or column
        // shifts by the alignment.
        float startOffset = room > 0f ? room * AlignmentOnAxis(main) : 0f;
        float pos = (main == 0 ? padding.left : padding.top) + startOffset;
        for (int i = 0; i < children.Count; i++)
        {
            RectNode c = children[i];
            // A controlled child fills the cross axis if it is expanded or flexible; otherwise it
            // gets its preferred size, capped at the inner size. An uncontrolled one may be larger
            // than that, which makes the offset below negative unless it is aligned to the start.
            float crossSize = Control(cross)
                ? (Expand(cross) || Flex(c, cross) > 0f ? crossInner : MathF.Min(LayoutUtility.GetPreferredSize(c, cross), crossInner))
                : c.rect.size[cross];
            float crossPos = (cross == 0 ? padding.left : padding.top) + (crossInner - crossSize) * AlignmentOnAxis(cross);
            // Inside a widened slot a child that keeps its size sits by the alignment.
            float inSlot = slotExtra * AlignmentOnAxis(main);
            if (main == 0)
                SetChild(c, pos + inSlot, crossPos, sizes[i], crossSize);
            else
                SetChild(c, crossPos, pos + inSlot, crossSize, sizes[i]);
            pos += sizes[i] + slotExtra + spacing;
        }
    }

    /// <summary>
    /// Forced expansion counts as a weight of at least 1, so a child with no flexible size still
    /// gets a share, while a larger weight keeps its value.
    /// </summary>
    private float Flex(RectNode c, int axis) =>
        Expand(axis) ? MathF.Max(1f, LayoutUtility.GetFlexibleSize(c, axis)) : LayoutUtility.GetFlexibleSize(c, axis);
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int mainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// SetChild measures this axis down from the top, so the first child ends up topmost.
    /// </summary>
    protected override int mainAxis => 1;
}

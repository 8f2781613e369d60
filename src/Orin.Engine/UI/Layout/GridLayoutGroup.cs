/*
 * Lays children out in equal cells, filling each row from the left before starting the next below.
 * Measuring and placing both take their column and row counts from Grid, so the reported size and
 * the placed block agree for the same width and child count. Children keep no size of their own:
 * SetLayout gives each one cellSize.
 */
namespace Orin.Engine;

/// <summary>Places the children in cells of <see cref="cellSize"/>, row by row from the top left;
/// the number of columns follows from the width, or is fixed by the constraint.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private protected override LayoutKey SettingsKey() => Key(cellSize.x, cellSize.y, spacing.x, spacing.y, (int)constraint, constraintCount);

    public override float GetMinSize(int axis) => GetPreferredSize(axis);

    /// <summary>
    /// With the Flexible constraint the columns come from the rectangle's present width, so the
    /// result for either axis can change when that width does.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        (int cols, int rows) = Grid(Children().Count);
        return axis == 0
            ? padding.horizontal + cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x
            : padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
    }

    public override void SetLayout()
    {
        if (rectNode is not { } self)
            return;
        List<RectNode> children = Children();
        (int cols, int rows) = Grid(children.Count);
        Rect r = self.rect;
        float blockW = cols * cellSize.x + Math.Max(0, cols - 1) * spacing.x;
        float blockH = rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
        // Alignment shares out only spare room. A block larger than the inner area gets 0 here and
        // starts at the padding, running over the right or bottom edge.
        float x0 = padding.left + MathF.Max(0f, r.width - padding.horizontal - blockW) * AlignmentOnAxis(0);
        float y0 = padding.top + MathF.Max(0f, r.height - padding.vertical - blockH) * AlignmentOnAxis(1);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(children[i], x0 + col * (cellSize.x + spacing.x), y0 + row * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }

    private (int Cols, int Rows) Grid(int n)
    {
        int cols;
        if (constraint == Constraint.FixedColumnCount)
        {
            cols = Math.Max(1, constraintCount);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            // Division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
            cols = Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
        }
        else
        {
            float width = rectNode?.rect.width ?? 0f;
            // n columns have n - 1 gaps, so one spacing is added to the width before dividing: 320
            // wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact
            // fit from being rounded down to one column fewer.
            cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
        }
        int rows = Math.Max(1, (n + cols - 1) / cols);
        if (n == 0)
            rows = 0;
        // Columns are capped at the child count so that empty ones do not widen the block, but
        // stay at least 1 because SetLayout divides by them.
        return (Math.Min(cols, Math.Max(1, n)), rows);
    }
}

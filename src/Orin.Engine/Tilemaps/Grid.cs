namespace Orin.Engine;

/// <summary>The cell layout of the tile maps below it: cells of <see cref="cellSize"/> with
/// <see cref="cellGap"/> between them, cell (0, 0, 0) with its bottom left corner at the node's origin.</summary>
public sealed class Grid : Behaviour
{
    /// <summary>The default layout, also used by a tile map that has no grid above it.</summary>
    public static readonly Vector3 defaultCellSize = new(1f, 1f, 0f);

    public Vector3 cellSize { get; set; } = defaultCellSize;

    public Vector3 cellGap { get; set; } = Vector3.zero;

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(node.InverseTransformPoint(world));

    public Vector3 CellToWorld(Vector3Int cell) => node.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => node.TransformPoint(GetCellCenterLocal(cell));

    public Vector3Int LocalToCell(Vector3 local) => LocalToCell(local, cellSize, cellGap);

    public Vector3 CellToLocal(Vector3Int cell) => CellToLocal(cell, cellSize, cellGap);

    public Vector3 GetCellCenterLocal(Vector3Int cell) => CellToLocal(cell) + cellSize / 2f;

    /// <summary>A point in a gap belongs to the cell before it. An axis whose step (size plus gap)
    /// is not above 0, like z of a flat grid, steps by one unit.</summary>
    public static Vector3Int LocalToCell(Vector3 local, Vector3 size, Vector3 gap) =>
        new(Floor(local.x, size.x + gap.x), Floor(local.y, size.y + gap.y), Floor(local.z, size.z + gap.z));

    /// <summary>The cell's bottom left (near) corner.</summary>
    public static Vector3 CellToLocal(Vector3Int cell, Vector3 size, Vector3 gap) =>
        new(cell.x * Step(size.x + gap.x), cell.y * Step(size.y + gap.y), cell.z * Step(size.z + gap.z));

    private static float Step(float step) => step > 0f ? step : 1f;

    // A point that the inverse transform leaves a hair short of a cell edge still lands in the cell
    // that edge starts; otherwise a tile picked at its own corner would be off by one.
    private static int Floor(float value, float step) => (int)MathF.Floor(value / Step(step) + 1e-4f);
}

namespace Orin.Engine;

/// <summary>Tiles in whole-number cells, laid out by the <see cref="Grid"/> on this object or above it.
/// Only filled cells are kept, so a map may use any cells, negative ones included.</summary>
public sealed class Tilemap : Behaviour
{
    private readonly Dictionary<Vector3Int, Tile> tiles = [];

    /// <summary>Tint of every tile, times the tile's own colour.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Where in its cell a tile's sprite pivot sits, in cell sizes: (0.5, 0.5) is the centre.</summary>
    public Vector3 tileAnchor { get; set; } = new(0.5f, 0.5f, 0f);

    /// <summary>Grows with every change, so drawing knows when to sort the cells again.</summary>
    internal int version { get; private set; }

    public Grid? layoutGrid => GetComponentInParent<Grid>();

    public int tileCount => tiles.Count;

    /// <summary>The smallest box of cells holding every tile; empty at the origin when there is none.</summary>
    public BoundsInt cellBounds
    {
        get
        {
            if (tiles.Count == 0)
                return new BoundsInt(Vector3Int.zero, Vector3Int.zero);
            Vector3Int min = new(int.MaxValue, int.MaxValue, int.MaxValue), max = new(int.MinValue, int.MinValue, int.MinValue);
            foreach (Vector3Int p in tiles.Keys)
            {
                min = Vector3Int.Min(min, p);
                max = Vector3Int.Max(max, p);
            }
            return new BoundsInt(min, max - min + Vector3Int.one);
        }
    }

    /// <summary>Every filled cell; setting replaces them all. Documents fill maps this way and copies keep their tiles.</summary>
    public TilemapCell[] cells
    {
        get => [.. tiles.Select(t => new TilemapCell { position = t.Key, sprite = t.Value.sprite, color = t.Value.color })];
        set
        {
            tiles.Clear();
            foreach (TilemapCell c in value ?? [])
            {
                if (c is not null)
                    tiles[c.position] = new Tile { sprite = c.sprite, color = c.color, name = c.sprite?.name ?? "" };
            }
            version++;
        }
    }

    /// <summary>Puts the tile in the cell; none empties the cell.</summary>
    public void SetTile(Vector3Int position, Tile? tile)
    {
        if (tile is null)
            tiles.Remove(position);
        else
            tiles[position] = tile;
        version++;
    }

    public Tile? GetTile(Vector3Int position) => tiles.GetValueOrDefault(position);

    public bool HasTile(Vector3Int position) => tiles.ContainsKey(position);

    public void ClearAllTiles()
    {
        tiles.Clear();
        version++;
    }

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(node.InverseTransformPoint(world));

    public Vector3 CellToWorld(Vector3Int cell) => node.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => node.TransformPoint(GetCellCenterLocal(cell));

    public Vector3Int LocalToCell(Vector3 local)
    {
        var (size, gap) = Layout();
        return Grid.LocalToCell(local, size, gap);
    }

    public Vector3 CellToLocal(Vector3Int cell)
    {
        var (size, gap) = Layout();
        return Grid.CellToLocal(cell, size, gap);
    }

    public Vector3 GetCellCenterLocal(Vector3Int cell) => CellToLocal(cell) + Layout().Size / 2f;

    /// <summary>The point of the cell where its tile's sprite pivot goes, in the node's space.</summary>
    public Vector3 GetTileAnchorLocal(Vector3Int cell) => CellToLocal(cell) + Vector3.Scale(Layout().Size, tileAnchor);

    internal IEnumerable<KeyValuePair<Vector3Int, Tile>> Tiles => tiles;

    private (Vector3 Size, Vector3 Gap) Layout()
    {
        Grid? grid = layoutGrid;
        return grid is null ? (Grid.defaultCellSize, Vector3.zero) : (grid.cellSize, grid.cellGap);
    }
}

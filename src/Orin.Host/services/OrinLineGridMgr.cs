using Orin.Engine;

namespace Orin.Host;

/// <summary>Fills a block of a tile map with one sprite and keeps a set of highlighted cells that each
/// update replaces as a whole. A plain object: one for the process, made on first use.</summary>
public sealed class OrinLineGridMgr
{
    // The block's fixed origin cell.
    private const int OriginX = -94;
    private const int OriginY = -9;

    private static OrinLineGridMgr? _instance;

    private Tilemap? tilemap;
    private SceneObject? Grid;
    private readonly List<Vector3Int> OldVectorList = [];

    public static OrinLineGridMgr GetInstance() => _instance ??= new OrinLineGridMgr();

    internal IReadOnlyList<Vector3Int> highlighted => OldVectorList;

    /// <summary>Remembers the grid object (shown and hidden as a whole) and the tile map of the second object.</summary>
    public void CreatGrid(SceneObject grid, SceneObject tilemapObject)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(tilemapObject);
        Tilemap map = tilemapObject.GetComponent<Tilemap>()
            ?? throw new ArgumentException($"'{tilemapObject.name}' has no Tilemap", nameof(tilemapObject));
        Grid = grid;
        tilemap = map;
        OldVectorList.Clear();
    }

    /// <summary>Sets one tile of the sprite in every cell of a width × height block, row by row from the origin cell.</summary>
    public void InitData(int width, int height, Sprite? sprite)
    {
        Tilemap map = Map();
        var tile = new Tile { sprite = sprite };
        for (int y = OriginY; y < OriginY + height; y++)
        {
            for (int x = OriginX; x < OriginX + width; x++)
                map.SetTile(new Vector3Int(x, y, 0), tile);
        }
    }

    /// <summary>Gives the last highlighted cells the normal sprite again, then highlights the cells
    /// of the given whole-number world points.</summary>
    public void SetRedTile(IReadOnlyList<Vector3Int> positions, Sprite? normal, Sprite? highlight)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Tilemap map = Map();
        foreach (Vector3Int cell in OldVectorList)
        {
            map.SetTile(cell, null);
            map.SetTile(cell, new Tile { sprite = normal });
        }
        OldVectorList.Clear();
        foreach (Vector3Int p in positions)
        {
            Vector3Int cell = map.WorldToCell(p);
            map.SetTile(cell, new Tile { sprite = highlight });
            OldVectorList.Add(cell);
        }
    }

    public void ActiveTilemap() => GridObject().SetActive(true);

    public void HideTilemap() => GridObject().SetActive(false);

    /// <summary>Empties the tile map; the remembered highlights stay, so the next update restores them.</summary>
    public void DeleteTile() => Map().ClearAllTiles();

    private Tilemap Map() =>
        tilemap != null ? tilemap : throw new InvalidOperationException("the tile map is not set or was destroyed: call CreatGrid first");

    private SceneObject GridObject() =>
        Grid != null ? Grid : throw new InvalidOperationException("the grid object is not set or was destroyed: call CreatGrid first");
}

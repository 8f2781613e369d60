namespace Orin.Engine;

/// <summary>Draws the <see cref="Tilemap"/> on its object: each tile's sprite as a quad with its pivot on
/// the cell's anchor, rows from the top down so that lower rows cover the ones above them.</summary>
/// <remarks>Where no tile of a layer (one z) reaches out of its cell, no two of them overlap and their order
/// cannot show: such a layer is drawn texture by texture, and each rectangle of abutting cells that hold
/// the same sprite showing the whole of a repeating texture, in the same colour, is one quad whose texture
/// coordinates run over as many repeats as it has cells. The pixels are those of the cells drawn one by one
/// (across a seam the repeat samples what each cell samples at its own edge), from far fewer and larger
/// triangles, which a rasteriser fills whole blocks of at a time.</remarks>
public sealed class TilemapRenderer : Renderer
{
    private (Vector3Int Cell, Tile Tile)[] ordered = [];
    private Tilemap? orderedFor;
    private int orderedVersion = -1;

    // kept between frames, so a frame allocates nothing once they have grown
    private readonly Dictionary<Vector3Int, int> placeOf = [];
    private readonly List<Piece> pieces = [];
    private readonly List<Texture?> textures = [];
    private Rect[] quads = [];
    private bool[] taken = [];

    /// <summary>Quads the last frame drew, a merged rectangle counting one.</summary>
    internal int lastQuads { get; private set; }

    internal override void Emit(DrawList list, Camera camera)
    {
        Tilemap? map = GetComponent<Tilemap>();
        if (map is null)
            return;
        Matrix4x4 m = map.node.localToWorldMatrix;
        Color tint = map.color * effectiveColor;
        Grid? grid = map.layoutGrid;
        Vector3 size = grid is null ? Grid.defaultCellSize : grid.cellSize, gap = grid is null ? Vector3.zero : grid.cellGap;
        (Vector3Int Cell, Tile Tile)[] tiles = Ordered(map);
        if (quads.Length < tiles.Length)
            (quads, taken) = (new Rect[tiles.Length], new bool[tiles.Length]);
        Vector3 pivot = Vector3.Scale(size, map.tileAnchor);
        for (int i = 0; i < tiles.Length; i++)
        {
            Sprite? sprite = Drawn(tiles[i].Tile);
            Vector3 anchor = Grid.CellToLocal(tiles[i].Cell, size, gap) + pivot;
            if (sprite is null)
                continue;
            Bounds b = sprite.bounds;
            quads[i] = Rect.MinMaxRect(anchor.x + b.min.x, anchor.y + b.min.y, anchor.x + b.max.x, anchor.y + b.max.y);
        }
        lastQuads = 0;
        for (int start = 0; start < tiles.Length;)
        {
            int end = start + 1;
            while (end < tiles.Length && tiles[end].Cell.z == tiles[start].Cell.z)
                end++;
            float z = Grid.CellToLocal(tiles[start].Cell, size, gap).z + pivot.z;
            if (!EmitMerged(list, m, tint, tiles, start, end, size, gap, z))
            {
                for (int i = start; i < end; i++)
                {
                    if (Drawn(tiles[i].Tile) is { } sprite)
                        EmitQuad(list, m, quads[i], sprite.uv, sprite, tiles[i].Tile.color * tint, z);
                }
            }
            start = end;
        }
    }

    private static Sprite? Drawn(Tile tile) => tile == null || tile.sprite == null ? null : tile.sprite;

    /// <summary>One layer's tiles as rectangles, texture by texture; false (nothing drawn) when a tile
    /// reaches out of its cell, so that the layer keeps its row order.</summary>
    private bool EmitMerged(DrawList list, in Matrix4x4 m, Color tint, (Vector3Int Cell, Tile Tile)[] tiles, int start, int end,
        Vector3 size, Vector3 gap, float z)
    {
        for (int i = start; i < end; i++)
        {
            if (Drawn(tiles[i].Tile) is null)
                continue;
            Vector3 cell = Grid.CellToLocal(tiles[i].Cell, size, gap);
            Rect q = quads[i];
            if (q.xMin < cell.x || q.yMin < cell.y || q.xMax > cell.x + size.x || q.yMax > cell.y + size.y)
                return false;
        }
        placeOf.Clear();
        for (int i = start; i < end; i++)
            placeOf[tiles[i].Cell] = i;
        Array.Clear(taken, start, end - start);
        pieces.Clear();
        textures.Clear();
        // from the top row down, left to right: each free cell starts the widest run to its right, which
        // grows downwards while the whole row under it matches
        for (int i = start; i < end; i++)
        {
            if (taken[i] || Drawn(tiles[i].Tile) is not { } sprite)
                continue;
            Tile tile = tiles[i].Tile;
            Vector3Int c = tiles[i].Cell;
            int w = 1, h = 1;
            if (Repeats(sprite))
            {
                while (Next(tiles, i, c + new Vector3Int(w, 0, 0), w - 1, 0) >= 0)
                    w++;
                while (RowMatches(tiles, i, c + new Vector3Int(0, -h, 0), w, h - 1))
                    h++;
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                        taken[placeOf[c + new Vector3Int(x, -y, 0)]] = true;
                }
            }
            taken[i] = true;
            Texture? texture = EffectiveTexture(sprite.texture);
            int group = textures.IndexOf(texture);
            if (group < 0)
            {
                group = textures.Count;
                textures.Add(texture);
            }
            pieces.Add(new Piece(i, w, h, group));
        }
        for (int g = 0; g < textures.Count; g++)
        {
            foreach (Piece p in pieces)
            {
                if (p.Group != g)
                    continue;
                Tile tile = tiles[p.First].Tile;
                Rect q = quads[p.First];
                Vector4 uv = tile.sprite!.uv;
                if (p.Width > 1 || p.Height > 1)
                {
                    Rect far = quads[placeOf[tiles[p.First].Cell + new Vector3Int(p.Width - 1, 1 - p.Height, 0)]];
                    q = Rect.MinMaxRect(q.xMin, far.yMin, far.xMax, q.yMax);
                    uv = new Vector4(0f, 0f, p.Width, p.Height);
                }
                EmitQuad(list, m, q, uv, tile.sprite, tile.color * tint, z);
            }
        }
        return true;
    }

    /// <summary>The place of <paramref name="cell"/> when it is free and looks as the tile at
    /// <paramref name="first"/> does, and its quad abuts the one <paramref name="dx"/> cells right and
    /// <paramref name="dy"/> down from there (to its left when the cell is in the same row, else above it); else -1.</summary>
    private int Next((Vector3Int Cell, Tile Tile)[] tiles, int first, Vector3Int cell, int dx, int dy)
    {
        if (!placeOf.TryGetValue(cell, out int j) || taken[j] || Drawn(tiles[j].Tile) is null)
            return -1;
        Tile like = tiles[first].Tile, t = tiles[j].Tile;
        Color a = like.color, b = t.color;
        if (!ReferenceEquals(t.sprite, like.sprite) || a.r != b.r || a.g != b.g || a.b != b.b || a.a != b.a)
            return -1;
        Rect before = quads[placeOf[tiles[first].Cell + new Vector3Int(dx, -dy, 0)]], q = quads[j];
        bool sameRow = cell.y == tiles[first].Cell.y - dy;
        return sameRow ? (before.xMax == q.xMin && before.yMin == q.yMin && before.yMax == q.yMax ? j : -1)
            : (before.yMin == q.yMax && before.xMin == q.xMin && before.xMax == q.xMax ? j : -1);
    }

    // The whole row of cells under the rectangle's bottom row (dy rows below its top) matches and abuts it.
    private bool RowMatches((Vector3Int Cell, Tile Tile)[] tiles, int first, Vector3Int left, int width, int dy)
    {
        for (int x = 0; x < width; x++)
        {
            if (Next(tiles, first, left + new Vector3Int(x, 0, 0), x, dy) < 0)
                return false;
        }
        return true;
    }

    // A sprite showing its whole texture, which repeats: a run of cells samples it as one quad does.
    private static bool Repeats(Sprite sprite)
    {
        if (sprite.texture is not { wrapMode: TextureWrapMode.Repeat })
            return false;
        Vector4 uv = sprite.uv;
        return uv.x == 0f && uv.y == 0f && uv.z == 1f && uv.w == 1f;
    }

    private void EmitQuad(DrawList list, in Matrix4x4 m, Rect q, Vector4 uv, Sprite sprite, Color32 c, float z)
    {
        lastQuads++;
        list.AddQuad(EffectiveTexture(sprite.texture), null,
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.xMin, q.yMin, z)), new Vector2(uv.x, uv.y), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.xMax, q.yMin, z)), new Vector2(uv.z, uv.y), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.xMax, q.yMax, z)), new Vector2(uv.z, uv.w), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.xMin, q.yMax, z)), new Vector2(uv.x, uv.w), c));
    }

    // Sorted again only when the map changed, not every frame.
    private (Vector3Int Cell, Tile Tile)[] Ordered(Tilemap map)
    {
        if (ReferenceEquals(map, orderedFor) && map.version == orderedVersion)
            return ordered;
        ordered = [.. map.Tiles.Select(t => (t.Key, t.Value))];
        Array.Sort(ordered, static (a, b) =>
        {
            int c = a.Cell.z.CompareTo(b.Cell.z);
            if (c == 0)
                c = b.Cell.y.CompareTo(a.Cell.y);
            return c != 0 ? c : a.Cell.x.CompareTo(b.Cell.x);
        });
        orderedFor = map;
        orderedVersion = map.version;
        return ordered;
    }

    private readonly record struct Piece(int First, int Width, int Height, int Group);
}

namespace Orin.Engine;

/// <summary>Draws the <see cref="Tilemap"/> on its object: each tile's sprite as a quad with its pivot on
/// the cell's anchor, rows from the top down so that lower rows cover the ones above them.</summary>
public sealed class TilemapRenderer : Renderer
{
    private (Vector3Int Cell, Tile Tile)[] ordered = [];
    private Tilemap? orderedFor;
    private int orderedVersion = -1;

    internal override void Emit(DrawList list, Camera camera)
    {
        Tilemap? map = GetComponent<Tilemap>();
        if (map is null)
            return;
        Matrix4x4 m = map.node.localToWorldMatrix;
        Color tint = map.color * effectiveColor;
        foreach (var (cell, tile) in Ordered(map))
        {
            Sprite? sprite = tile.sprite;
            if (tile == null || sprite == null)
                continue;
            Vector3 anchor = map.GetTileAnchorLocal(cell);
            Bounds b = sprite.bounds;
            float x0 = anchor.x + b.min.x, x1 = anchor.x + b.max.x, y0 = anchor.y + b.min.y, y1 = anchor.y + b.max.y;
            Vector4 uv = sprite.uv;
            Color32 c = tile.color * tint;
            list.AddQuad(EffectiveTexture(sprite.texture), null,
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x0, y0, anchor.z)), new Vector2(uv.x, uv.y), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x1, y0, anchor.z)), new Vector2(uv.z, uv.y), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x1, y1, anchor.z)), new Vector2(uv.z, uv.w), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(x0, y1, anchor.z)), new Vector2(uv.x, uv.w), c));
        }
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
}

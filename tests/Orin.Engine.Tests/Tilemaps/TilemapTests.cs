/*
 * Checks tile maps from cell arithmetic to drawing and loading. Build makes the usual grid with a
 * tile map below it, and the tests then convert positions, edit tiles or add a renderer. The
 * drawing tests build a DrawList from a camera and read its vertices, which come four to a quad;
 * Quads turns them into rectangles that can be compared. The last two tests load maps from JSON
 * templates and look at the recorder for errors.
 */
namespace Orin.Engine.Tests;

public sealed class TilemapTests : EngineTest
{
    /// <summary>
    /// The side in world units is pixels divided by pixelsPerUnit: 8 pixels at 8 per unit fill a
    /// unit cell, 16 at 8 reach over its edges.
    /// </summary>
    private static Sprite Square(int pixels, float pixelsPerUnit, string name = "sq")
    {
        var t = new Texture2D(pixels, pixels) { name = name };
        return Sprite.Create(t, pixelsPerUnit);
    }

    /// <summary>A grid object with a tile map child, as scenes build them.</summary>
    private static (Grid Grid, Tilemap Map) Build(Vector3 cellSize, Vector3 gap, Vector3 gridPosition)
    {
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.cellSize = cellSize;
        grid.cellGap = gap;
        grid.node.position = gridPosition;
        var mapObject = new SceneObject("Tilemap");
        // With worldPositionStays false the map keeps its zero local position and so takes on the
        // grid's placement, which was set just before.
        mapObject.node.SetParent(grid.node, worldPositionStays: false);
        return (grid, mapObject.AddComponent<Tilemap>());
    }

    public static TheoryData<float, float, int, int> UnitCells => new()
    {
        { 0f, 0f, 0, 0 },
        { 0.999f, 0.5f, 0, 0 },
        { 1f, 1f, 1, 1 },          // an edge starts the next cell
        { -0.001f, -0.5f, -1, -1 }, // negatives floor, not truncate
        { -1f, -2f, -1, -2 },
        { -1.001f, 3.5f, -2, 3 },
        { -94f, -9f, -94, -9 },
    };

    [Theory]
    [MemberData(nameof(UnitCells))]
    public void World_to_cell_floors_on_a_unit_grid(float x, float y, int cx, int cy)
    {
        // The map has no offset of its own, so map and grid must give the same cell.
        var (grid, map) = Build(Grid.defaultCellSize, Vector3.zero, Vector3.zero);
        Assert.Equal(new Vector3Int(cx, cy, 0), map.WorldToCell(new Vector3(x, y, 0f)));
        Assert.Equal(new Vector3Int(cx, cy, 0), grid.WorldToCell(new Vector3(x, y, 0f)));
    }

    [Fact]
    public void Cell_size_gap_and_the_nodes_placement_shape_the_conversion()
    {
        // cells 0.5 wide with 0.25 gaps: step 0.75; the grid sits at (10, 0) and is scaled by 2
        var (grid, map) = Build(new Vector3(0.5f, 0.5f, 0f), new Vector3(0.25f, 0.25f, 0f), new Vector3(10f, 0f, 0f));
        // One step is now 0.75 * 2 = 1.5 in the world: cell 0 covers x 10 to 11 and its gap runs
        // on to 11.5.
        grid.node.localScale = new Vector3(2f, 2f, 1f);
        // (10.9 - 10) / 2 = 0.45, and 0.45 / 0.75 = 0.6, which floors to 0.
        Assert.Equal(new Vector3Int(0, 0, 0), map.WorldToCell(new Vector3(10.9f, 0.9f, 0f)));
        Assert.Equal(new Vector3Int(0, 0, 0), map.WorldToCell(new Vector3(11.4f, 0f, 0f)));  // in the gap after cell 0
        Assert.Equal(new Vector3Int(1, 0, 0), map.WorldToCell(new Vector3(11.5f, 0f, 0f)));
        // x: -0.05 / 0.75 is just below 0 and floors to -1; y: -1.45 / 0.75 = -1.93 floors to -2.
        Assert.Equal(new Vector3Int(-1, -2, 0), map.WorldToCell(new Vector3(9.9f, -2.9f, 0f)));
        // x: 10 + 2 * 0.75 * 2 = 13; y: -2 * 0.75 * 2 = -3. This is the cell's lower left corner.
        Assert.Equal(new Vector3(13f, -3f, 0f), map.CellToWorld(new Vector3Int(2, -2, 0)));
        // The centre is half the cell size from the corner and leaves out the gap: 0.25 * 2 = 0.5
        // in the world.
        Assert.Equal(new Vector3(13.5f, -2.5f, 0f), map.GetCellCenterWorld(new Vector3Int(2, -2, 0)));

        // a cell's own corner, after the round trip through the inverse transform, is that cell
        for (int x = -5; x <= 5; x++)
            Assert.Equal(new Vector3Int(x, -x, 0), map.WorldToCell(map.CellToWorld(new Vector3Int(x, -x, 0))));

        // a flat grid steps z by whole units
        Assert.Equal(new Vector3Int(0, 0, -3), map.WorldToCell(new Vector3(10f, 0f, -2.5f)));
    }

    [Fact]
    public void Tiles_are_set_replaced_removed_and_cleared_and_bounds_follow()
    {
        var (_, map) = Build(Grid.defaultCellSize, Vector3.zero, Vector3.zero);
        var a = new Tile { sprite = Square(4, 4f) };
        var b = new Tile();
        // A map without tiles has bounds of size zero, not one cell at the origin.
        Assert.Equal(new BoundsInt(Vector3Int.zero, Vector3Int.zero), map.cellBounds);

        map.SetTile(new Vector3Int(-3, 2, 0), a);
        map.SetTile(new Vector3Int(4, -1, 0), a);
        // Setting a tile on a filled cell replaces it, so the count below is 2 after three calls.
        map.SetTile(new Vector3Int(4, -1, 0), b);
        Assert.Same(b, map.GetTile(new Vector3Int(4, -1, 0)));
        Assert.True(map.HasTile(new Vector3Int(-3, 2, 0)));
        Assert.False(map.HasTile(new Vector3Int(0, 0, 0)));
        Assert.Null(map.GetTile(new Vector3Int(0, 0, 0)));
        Assert.Equal(2, map.tileCount);
        // The bounds count both end cells: x from -3 to 4 is 8 cells, y from -1 to 2 is 4, and the
        // single layer gives z a size of 1.
        Assert.Equal(new BoundsInt(new Vector3Int(-3, -1, 0), new Vector3Int(8, 4, 1)), map.cellBounds);

        // Setting null is how a single tile is removed; it lowers the count as well.
        map.SetTile(new Vector3Int(-3, 2, 0), null);
        Assert.False(map.HasTile(new Vector3Int(-3, 2, 0)));
        Assert.Equal(1, map.tileCount);

        map.ClearAllTiles();
        Assert.Equal(0, map.tileCount);
        Assert.False(map.HasTile(new Vector3Int(4, -1, 0)));
    }

    [Fact]
    public void Renderer_adds_one_quad_per_tile_at_its_cell_rows_from_the_top_and_follows_changes()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.node.position = new Vector3(0f, 0f, -10f);
        // The grid is moved by 1 in x, so the expected corners show that vertices are in world
        // space: cell (0, 0) covers x 1 to 2.
        var (grid, map) = Build(Grid.defaultCellSize, Vector3.zero, new Vector3(1f, 0f, 0f));
        map.sceneObject.AddComponent<TilemapRenderer>();
        map.color = new Color(1f, 1f, 1f, 0.5f);
        Sprite sprite = Square(8, 8f); // one unit, pivot in the centre
        map.SetTile(new Vector3Int(0, 0, 0), new Tile { sprite = sprite, color = Color.red });
        map.SetTile(new Vector3Int(-2, 1, 0), new Tile { sprite = sprite, color = Color.green });
        map.SetTile(new Vector3Int(5, 5, 0), new Tile()); // no sprite: nothing drawn

        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        // Two tiles with a sprite give 2 * 4 vertices; the third tile adds none.
        Assert.Equal(8, list.VertexCount);
        // the upper row first; the quad covers its cell exactly
        Assert.Equal(new Vector3(-1f, 1f, 0f), list.Vertices[0].position);
        // Vertex 0 of a quad is its bottom left corner and vertex 2 its top right. Cell (-2, 1)
        // covers x -1 to 0 and y 1 to 2 once the grid's offset is added.
        Assert.Equal(new Vector3(0f, 2f, 0f), list.Vertices[2].position);
        // The tile's colour is multiplied by the map's: green with alpha 1 times white with alpha
        // 0.5.
        Assert.Equal((Color32)new Color(0f, 1f, 0f, 0.5f), list.Vertices[0].color);
        Assert.Equal(new Vector3(1f, 0f, 0f), list.Vertices[4].position);
        Assert.Equal(new Vector3(2f, 1f, 0f), list.Vertices[6].position);
        Assert.Same(sprite.texture, list.Batches[0].Texture);

        map.SetTile(new Vector3Int(0, 0, 0), null);
        grid.cellSize = new Vector3(2f, 2f, 0f);
        // The same list is used again; a count of 4 below shows that Build starts it afresh
        // instead of adding to it.
        SceneDrawList.Build(cam, list);
        Assert.Equal(4, list.VertexCount);
        // the pivot sits at the centre of the larger cell: x -3..-1 in the world, y 2..4
        Assert.Equal(new Vector3(-2.5f, 2.5f, 0f), list.Vertices[0].position);

        // An inactive object is left out of the list though its map still holds a tile.
        map.sceneObject.SetActive(false);
        SceneDrawList.Build(cam, list);
        Assert.Equal(0, list.VertexCount);
    }

    /// <summary>
    /// Cells merge when they share sprite and colour, the texture repeats and the sprites stay
    /// within their cells. The test breaks these conditions one at a time and counts quads: a
    /// merged rectangle stretches its texture coordinates so that the texture repeats once per
    /// cell.
    /// </summary>
    [Fact]
    public void Like_cells_of_a_repeating_texture_draw_as_one_quad_a_rectangle_and_other_maps_tile_by_tile()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.node.position = new Vector3(0f, 0f, -10f);
        var (_, map) = Build(Grid.defaultCellSize, Vector3.zero, Vector3.zero);
        map.sceneObject.AddComponent<TilemapRenderer>();
        Sprite land = Square(8, 8f, "land"), mark = Square(8, 8f, "mark");
        land.texture.wrapMode = TextureWrapMode.Repeat;
        mark.texture.wrapMode = TextureWrapMode.Repeat;
        // 4 x 3 cells of land, (1, 1) marked
        for (int x = 0; x < 4; x++)
        {
            // Each cell gets a Tile object of its own, so merging has to compare what the tiles
            // show and not whether they are the same object.
            for (int y = 0; y < 3; y++)
                map.SetTile(new Vector3Int(x, y, 0), new Tile { sprite = x == 1 && y == 1 ? mark : land });
        }
        var list = new DrawList();
        SceneDrawList.Build(cam, list);

        // the top row, the columns left and right of the mark, the cell under it, then the mark: one batch each texture
        (Rect Area, Vector2 Uv)[] quads = Quads(list);
        // The coordinates equal the size in cells: the top row is 4 by 1, so its top right corner
        // is at (4, 1). The land rectangles cover 4 + 2 + 4 + 1 = 11 cells and the mark the
        // twelfth.
        Assert.Equal(
            [(Rect.MinMaxRect(0f, 2f, 4f, 3f), new Vector2(4f, 1f)), (Rect.MinMaxRect(0f, 0f, 1f, 2f), new Vector2(1f, 2f)),
             (Rect.MinMaxRect(2f, 0f, 4f, 2f), new Vector2(2f, 2f)), (Rect.MinMaxRect(1f, 0f, 2f, 1f), new Vector2(1f, 1f)),
             (Rect.MinMaxRect(1f, 1f, 2f, 2f), new Vector2(1f, 1f))], quads);
        Assert.Equal([land.texture, mark.texture], list.Batches.Select(b => b.Texture));

        // a texture that does not repeat: a quad per cell, rows from the top
        land.texture.wrapMode = TextureWrapMode.Clamp;
        // Nothing on the map itself was changed, so the new wrap mode must be picked up by
        // building the list again.
        SceneDrawList.Build(cam, list);
        Assert.Equal(12, Quads(list).Length);

        // another colour on one cell keeps it out of its neighbours' rectangle
        land.texture.wrapMode = TextureWrapMode.Repeat;
        map.SetTile(new Vector3Int(1, 1, 0), new Tile { sprite = land, color = Color.red });
        SceneDrawList.Build(cam, list);
        // The same split as with the mark, four rectangles of land and one cell alone, though this
        // time the texture is the same and just the colour differs.
        Assert.Equal(5, Quads(list).Length);
        // With the odd cell gone the whole map is one rectangle, drawn as one quad with its
        // texture repeated 4 by 3 times.
        map.SetTile(new Vector3Int(1, 1, 0), new Tile { sprite = land });
        SceneDrawList.Build(cam, list);
        Assert.Equal([(Rect.MinMaxRect(0f, 0f, 4f, 3f), new Vector2(4f, 3f))], Quads(list));

        // a tile reaching out of its cell may overlap the next: the map is drawn tile by tile, rows from the top
        map.SetTile(new Vector3Int(3, 0, 0), new Tile { sprite = Square(16, 8f, "big") });
        SceneDrawList.Build(cam, list);
        quads = Quads(list);
        // One oversized tile turns merging off for the whole map, so all 12 cells get their own
        // quad, including those far from it.
        Assert.Equal(12, quads.Length);
        Assert.Equal(Rect.MinMaxRect(0f, 2f, 1f, 3f), quads[0].Area);
        // 16 pixels at 8 per unit make 2 units, centred on cell (3, 0) at (3.5, 0.5): x 2.5 to
        // 4.5, y -0.5 to 1.5. It comes last as the rightmost cell of the bottom row.
        Assert.Equal(Rect.MinMaxRect(2.5f, -0.5f, 4.5f, 1.5f), quads[^1].Area);
    }

    // each quad's corners (bottom left, top right) and its top right texture coordinate
    private static (Rect Area, Vector2 Uv)[] Quads(DrawList list)
    {
        // Relies on four vertices per quad, starting at the bottom left with the opposite corner
        // two further on.
        var quads = new (Rect, Vector2)[list.VertexCount / 4];
        for (int q = 0; q < quads.Length; q++)
        {
            DrawVertex bl = list.Vertices[4 * q], tr = list.Vertices[(4 * q) + 2];
            quads[q] = (Rect.MinMaxRect(bl.position.x, bl.position.y, tr.position.x, tr.position.y), tr.uv);
        }
        return quads;
    }

    [Fact]
    public void Documents_build_grid_map_and_renderer_and_copies_keep_their_tiles()
    {
        var tex = new Texture2D(4, 4);
        // WriteData takes text, so the PNG bytes are written directly. The document names the
        // image by its path below Resources, without the extension.
        Directory.CreateDirectory(Path.Combine(DataDir, "Resources", "Art"));
        File.WriteAllBytes(Path.Combine(DataDir, "Resources", "Art", "tile.png"), tex.EncodeToPNG());
        // The first cell leaves out z and colour, the second gives both, so the checks below cover
        // the defaults: z 0 and white.
        Resources.RegisterTemplate("Prefabs/Board", """
            { "name": "Board", "components": [ { "type": "Grid", "fields": { "cellSize": [2, 2, 0] } } ],
              "children": [ { "name": "Map", "components": [
                { "type": "Tilemap", "fields": { "cells": [
                    { "position": [-1, 3], "sprite": { "asset": "Art/tile" } },
                    { "position": [2, 0, 0], "sprite": { "asset": "Art/tile" }, "color": [1, 0, 0, 1] } ] } },
                { "type": "TilemapRenderer", "fields": { "sortingOrder": 3 } } ] } ] }
            """);
        SceneObject board = EngineObject.Instantiate(Resources.Load("Prefabs/Board")!);
        // Checked before the values, so that a document error shows up here and not as a puzzling
        // null further down.
        Assert.Empty(Recorder.Errors);
        Tilemap map = board.GetComponentInChildren<Tilemap>()!;
        Assert.Equal(2, map.tileCount);
        Assert.Equal("tile", map.GetTile(new Vector3Int(-1, 3, 0))!.sprite!.name);
        Assert.Equal(Color.red, map.GetTile(new Vector3Int(2, 0, 0))!.color);
        Assert.Equal(Color.white, map.GetTile(new Vector3Int(-1, 3, 0))!.color);
        Assert.Equal(3, map.GetComponent<TilemapRenderer>()!.sortingOrder);
        // With cells of 2 units, -1.5 / 2 = -0.75 floors to -1 and 7.9 / 2 = 3.95 floors to 3,
        // which shows that the grid's cellSize came from the document.
        Assert.Equal(new Vector3Int(-1, 3, 0), map.WorldToCell(new Vector3(-1.5f, 7.9f, 0f)));

        // a copy has its own cells
        SceneObject copy = EngineObject.Instantiate(board);
        Tilemap copied = copy.GetComponentInChildren<Tilemap>()!;
        // Clearing the copy must leave the source at 2 tiles; a shared cell collection would empty
        // both.
        copied.ClearAllTiles();
        Assert.Equal(2, map.tileCount);
    }

    [Fact]
    public void A_cell_position_that_is_not_whole_is_a_document_error()
    {
        Resources.RegisterTemplate("Prefabs/Bad", """
            { "name": "Bad", "components": [ { "type": "Tilemap", "fields": { "cells": [ { "position": [0.5, 1, 0] } ] } } ] }
            """);
        // A bad field is logged and does not make the load fail: the template is still returned.
        Assert.NotNull(Resources.Load("Prefabs/Bad"));
        Assert.Contains(Recorder.Errors, e => e.Contains("whole numbers", StringComparison.Ordinal));
    }
}

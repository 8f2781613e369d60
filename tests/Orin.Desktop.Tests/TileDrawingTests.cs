/*
 * Draws tilemaps in the test window and checks the pixels in two ways. The first test compares
 * chosen points of a screenshot with colours worked out from the cell positions. The second reads
 * frames straight from the renderer and compares them with each other: a merged map against
 * separate sprites, then a texture whose filter changed after its first drawing against a new one
 * that had it from the start. Its steps build on each other, as each picture is the reference for
 * a later one.
 */
using Orin.Engine.Desktop;
using Orin.Host;

namespace Orin.Desktop.Tests;

public sealed class TileDrawingTests : WindowTest
{
    /// <summary>
    /// Compares red, green and blue with a leeway of 8 out of 255 each; alpha is not looked at.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where)
    {
        const int tolerance = 8;
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void Tiles_and_a_debug_line_show_in_the_window()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("tiles", shot, 2);
        string template = Path.Combine(PlayerTests.SampleGame(), "app", "Data", "Resources", "Prefabs", "line.json");
        Directory.CreateDirectory(Path.Combine(Folder, "Resources", "Prefabs"));
        File.Copy(template, Path.Combine(Folder, "Resources", "Prefabs", "line.json"));

        // 5 units high over 240 pixels: 48 pixels per unit, dark grey
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 2.5f;
        cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f);
        cam.node.position = new Vector3(0f, 0f, -10f);

        var grid = new SceneObject("Grid").AddComponent<Grid>();
        var mapObject = new SceneObject("Tilemap");
        mapObject.node.SetParent(grid.node, false);
        Tilemap map = mapObject.AddComponent<Tilemap>();
        mapObject.AddComponent<TilemapRenderer>();
        Sprite white = Sprite.Create(Solid(Color.white), 4f); // one cell
        // The sprite is white, so the tile's colour comes out unchanged and one texture serves
        // both tiles.
        map.SetTile(new Vector3Int(-2, 0, 0), new Tile { sprite = white, color = Color.red });
        map.SetTile(new Vector3Int(1, -1, 0), new Tile { sprite = white, color = Color.blue });

        OrinGizmosManager.GetInstance().DrawLine([new Vector3(-3f, -2f, 0f), new Vector3(3f, -2f, 0f)]);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        // Cell (-2, 0) spans x -2 to -1 and y 0 to 1. Its middle (-1.5, 0.5) times 48 pixels is 72
        // left of and 24 above the centre.
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx - 72, cy + 24), "red tile in cell (-2, 0)");
        Near(new Color32(0, 0, 255, 255), t.GetPixel(cx + 72, cy - 24), "blue tile in cell (1, -1)");
        // The background shows here: 0.2 × 255 = 51.
        Near(new Color32(51, 51, 51, 255), t.GetPixel(cx, cy + 24), "no tile in cell (0, 0)");
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx, cy - 96), "the debug line at y -2");
        // The line's upper edge is at y -1.95, about 94 pixels below the centre, so 86 below is
        // just clear of it.
        Near(new Color32(51, 51, 51, 255), t.GetPixel(cx, cy - 86), "above the line, which is 0.1 wide");
    }
    /// <summary>A bordered tile whose colours run across it, so a seam sampled from the wrong side shows.</summary>
    private static Texture2D Bordered()
    {
        // With Repeat, texture coordinates beyond 1 start the picture again, as a quad over
        // several cells needs.
        var t = new Texture2D(10, 10) { wrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[100];
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                bool edge = x < 2 || y < 2 || x > 7 || y > 7;
                // The border is two texels wide, leaving 6 × 6 inside. Green rises along the
                // border from 0.3 to 0.75 with x; inside, red rises with x and blue with y, so a
                // shifted or mirrored sample changes the colour.
                pixels[(y * 10) + x] = edge ? new Color(0.1f, 0.3f + (x * 0.05f), 0.1f) : new Color(0.4f + (x * 0.05f), 0.7f, 0.2f + (y * 0.07f));
            }
        }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    [WindowFact]
    public void Like_cells_drawn_as_one_quad_match_the_cells_drawn_one_by_one_and_a_later_filter_applies()
    {
        Open("tiles merged");
        RaylibRenderer renderer = Window!.Renderer;
        // 240 pixels over 4.6 units: cells of about 52.2 pixels, sampled off the texel grid
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 2.3f;
        cam.backgroundColor = Color.black;
        cam.node.position = new Vector3(0.3f, 0.2f, -10f);
        Texture2D texture = Bordered();
        // Ten texels at 10 pixels per unit make the sprite one unit wide, exactly one cell.
        Sprite tile = Sprite.Create(texture, 10f);
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        var mapObject = new SceneObject("Tilemap");
        mapObject.node.SetParent(grid.node, false);
        Tilemap map = mapObject.AddComponent<Tilemap>();
        TilemapRenderer mapRenderer = mapObject.AddComponent<TilemapRenderer>();
        var cells = new List<SpriteRenderer>();
        // Fills 6 × 4 = 24 cells twice, once in the map and once as sprites.
        for (int x = -3; x < 3; x++)
        {
            for (int y = -2; y < 2; y++)
            {
                map.SetTile(new Vector3Int(x, y, 0), new Tile { sprite = tile });
                var one = new SceneObject("cell").AddComponent<SpriteRenderer>();
                one.sprite = tile;
                // A cell's position is its lower left corner while the sprite sits on its middle,
                // hence the half unit.
                one.node.position = new Vector3(x + 0.5f, y + 0.5f, 0f);
                // Off until the map has been drawn, so that each picture holds only one of the two
                // versions.
                one.enabled = false;
                cells.Add(one);
            }
        }
        RunFrames(1);
        Color32[] merged = DrawAndRead(renderer);
        // All 24 equal tiles must have gone out as a single quad; otherwise the comparison below
        // would not test merging.
        Assert.Equal(1, mapRenderer.lastQuads);

        mapRenderer.enabled = false;
        cells.ForEach(c => c.enabled = true);
        Color32[] oneByOne = DrawAndRead(renderer);
        // Pixel 0 is background: the view reaches from y -2.1 to 2.5, the cells only from -2 to 2.
        // More than half of the pixels must differ from it, or two nearly empty pictures could
        // pass as equal.
        Assert.True(oneByOne.Count(p => p != oneByOne[0]) > Width * Height / 2, "the cells drew too little to compare");
        AssertSamePixels(oneByOne, merged, "one quad against a quad a cell");

        // nearest texels, asked for after the texture went up, against a texture that had them from the start
        texture.filterMode = FilterMode.Point;
        Color32[] later = DrawAndRead(renderer);
        // Shows that the new filter changed the picture at all.
        Assert.True(later.Where((p, i) => p != oneByOne[i]).Any(), "the filter set after the upload did not apply");
        Texture2D fresh = Bordered();
        fresh.filterMode = FilterMode.Point;
        Sprite freshTile = Sprite.Create(fresh, 10f);
        // The same renderers stay in place and only their texture changes, so any difference comes
        // from when the filter was set.
        cells.ForEach(c => c.sprite = freshTile);
        AssertSamePixels(DrawAndRead(renderer), later, "a filter set after the upload");
    }
}

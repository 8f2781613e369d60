using Orin.Host;

namespace Orin.Desktop.Tests;

public sealed class TileDrawingTests : WindowTest
{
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
        map.SetTile(new Vector3Int(-2, 0, 0), new Tile { sprite = white, color = Color.red });
        map.SetTile(new Vector3Int(1, -1, 0), new Tile { sprite = white, color = Color.blue });

        OrinGizmosManager.GetInstance().DrawLine([new Vector3(-3f, -2f, 0f), new Vector3(3f, -2f, 0f)]);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx - 72, cy + 24), "red tile in cell (-2, 0)");
        Near(new Color32(0, 0, 255, 255), t.GetPixel(cx + 72, cy - 24), "blue tile in cell (1, -1)");
        Near(new Color32(51, 51, 51, 255), t.GetPixel(cx, cy + 24), "no tile in cell (0, 0)");
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx, cy - 96), "the debug line at y -2");
        Near(new Color32(51, 51, 51, 255), t.GetPixel(cx, cy - 86), "above the line, which is 0.1 wide");
    }
}

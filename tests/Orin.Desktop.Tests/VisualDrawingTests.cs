using Orin.Host;

namespace Orin.Desktop.Tests;

/// <summary>Skeletons and the radar chart in the real window, at pixels worked out from their layout.</summary>
public sealed class VisualDrawingTests : WindowTest
{
    private static void Near(Color32 expected, Color32 actual, string where)
    {
        const int tolerance = 8;
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    private static bool Close(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private const string Box = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
          "slots": [ { "name": "box", "bone": "arm", "attachment": "box", "color": "ff0000ff" } ],
          "skins": { "default": { "box": { "box": { "width": 100, "height": 100 } } } },
          "animations": { "move": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 200, "y": 0 } ] } } } }
        }
        """;

    [WindowFact]
    public void A_skeleton_in_its_setup_pose_and_one_half_way_through_an_animation()
    {
        string shot = Path.Combine(Folder, "skeletons.png");
        Open("skeletons", shot, 3);
        // 10 units over 240 pixels: 24 pixels per unit; 100 document units are one unit.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.node.position = new Vector3(0f, 0f, -10f);
        var asset = new SkeletonDataAsset
        {
            name = "box",
            skeletonJSON = new TextAsset(Box),
            atlas = SpriteAtlas.FromRects(Solid(Color.white), [("box", new Rect(0, 0, 4, 4))]),
        };
        SkeletonPlayer Make(string name, float x)
        {
            var o = new SceneObject(name);
            o.node.position = new Vector3(x, 0f, 0f);
            SkeletonPlayer p = o.AddComponent<SkeletonPlayer>();
            p.skeletonDataAsset = asset;
            p.Initialize(true);
            return p;
        }
        Make("setup", -3f);
        SkeletonPlayer moving = Make("moving", 3f);
        moving.loop = true;
        moving.AnimationName = "move";
        moving.state!.GetCurrent(0)!.trackTime = 0.5f;
        moving.timeScale = 0f;

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx - 72, cy), "setup pose: the box on its skeleton's origin");
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx - 72 + 10, cy - 10), "setup pose: inside the 24-pixel box");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx - 72 + 16, cy), "setup pose: outside the box");
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx + 96, cy), "half way: the box moved one unit right");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx + 72 - 4, cy), "half way: not at the setup place any more");
    }

    [WindowFact]
    public void A_radar_chart_with_five_values()
    {
        string shot = Path.Combine(Folder, "radar.png");
        Open("radar", shot, 3);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("radar", rect: true);
        o.node.SetParent(canvas.node, false);
        RadarChart chart = o.AddComponent<RadarChart>();
        chart.color = Color.green;
        // Radii 88, 88, 88, 88 and 44 pixels; the fifth corner points 18° above the right.
        chart._radarPointRadio = [0.4f, 0.4f, 0.4f, 0.4f, 0.2f];
        chart.InitRadar();

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx, cy), "centre");
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx, cy + 80), "just below the top corner");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx, cy + 96), "above the top corner");
        // 66 pixels out toward the second corner (162°) is inside; toward the short fifth corner (18°) it is not.
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx - 63, cy + 20), "toward the second corner");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx + 63, cy + 20), "beyond the short fifth corner");
    }

    [WindowFact]
    public void Dragging_a_radar_handle_with_the_mouse_moves_it_and_the_polygon_corner()
    {
        Open("orin-radar-drag");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var o = new SceneObject("radar", rect: true);
        o.node.SetParent(canvas.node, false);
        RadarChart chart = o.AddComponent<RadarChart>();
        chart._radarPointRadio = [0.4f, 0.4f, 0.4f, 0.4f, 0.4f];
        chart._pointSize = new Vector2(20f, 20f);
        chart.InitRadar();
        Orin.Engine.Engine.Step(1f / 60f);

        // The top handle is 88 pixels above the centre: window pixel (160, 32), counted from the top.
        // The first move passes the drag threshold at once, so the whole movement reaches the handle.
        var start = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(
            "w=$(xdotool search --sync --name '^orin-radar-drag$' | head -n1) && " +
            "xdotool mousemove --window \"$w\" 160 32 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && " +
            "xdotool mousemove --window \"$w\" 175 32 && sleep 0.2 && xdotool mousemove --window \"$w\" 200 52 && sleep 0.2 && " +
            "xdotool mouseup 1");
        using System.Diagnostics.Process tool = System.Diagnostics.Process.Start(start)!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!tool.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Orin.Engine.Engine.Step(1f / 60f);
            Thread.Sleep(10);
        }
        for (int i = 0; i < 5; i++)
            Orin.Engine.Engine.Step(1f / 60f);
        Assert.True(tool.HasExited && tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());

        // 40 pixels right and 20 down in the window: 20 up in the engine's coordinates.
        Vector3 p = chart._handlers[0].node.localPosition;
        Assert.Equal(40f, p.x, 1);
        Assert.Equal(68f, p.y, 1);
        Assert.Equal(p, chart.BuildMesh().vertices[1].position);
        Assert.Equal(88f * MathF.Cos(MathF.PI / 2f + 2f * MathF.PI / 5f), chart._handlers[1].node.localPosition.x, 1);
    }

    [WindowFact]
    public void An_oval_mask_shows_the_image_inside_its_oval_and_nothing_outside()
    {
        string shot = Path.Combine(Folder, "oval.png");
        Open("oval", shot, 3);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("masked", rect: true);
        o.node.SetParent(canvas.node, false);
        ((RectNode)o.node).sizeDelta = new Vector2(200f, 200f);
        o.AddComponent<Image>().color = Color.red;
        // Radii of 80 and 40 pixels over the 200-pixel image; the last tenth of the radius fades.
        TextureMask_Oval mask = o.AddComponent<TextureMask_Oval>();
        mask.RadiusX = 0.4f;
        mask.RadiusY = 0.2f;
        mask.Softness = 0.1f;

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Color32 red = new(255, 0, 0, 255), grey = new(128, 128, 128, 255);
        Near(red, t.GetPixel(cx, cy), "centre");
        Near(red, t.GetPixel(cx + 60, cy), "inside along the wide radius");
        Near(red, t.GetPixel(cx, cy - 30), "inside along the narrow radius");
        Near(grey, t.GetPixel(cx + 90, cy), "past the wide radius, still on the image");
        Near(grey, t.GetPixel(cx, cy + 60), "past the narrow radius, still on the image");
        Near(grey, t.GetPixel(cx + 70, cy + 70), "the image's corner");
    }

    /// <summary>The sea shader's colour of a vertex at (x, y) at time t, as the built-in shader works it out.</summary>
    private static float Crest(float x, float y, float factor, float t) =>
        MathF.Sin((x * 0.013f + y * 0.021f) * factor + t * 1.7f) * 0.5f + 0.5f;

    [WindowFact]
    public void The_sea_shows_its_colour_with_the_wave_crest_of_the_frame_and_the_wave_rolls_on() =>
        SeaAt(1f, Vector3.zero, 20, 80);

    [WindowFact]
    public void A_scaled_and_moved_sea_keeps_its_waves_in_its_own_grid_units() =>
        SeaAt(0.04f, new Vector3(30f, -20f, 0f), 20, 50, 80);

    private void SeaAt(float scale, Vector3 at, params int[] frames)
    {
        // Scale and place move camera and sea together, so every pixel shows the same grid point.
        // One 100-unit cell (120 pixels) in the middle of the view; no amplitude (the cell keeps its place) and no fade.
        Color32? previous = null;
        foreach (int frame in frames)
        {
            string shot = Path.Combine(Folder, $"sea{frame}.png");
            Open("sea", shot, frame);
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 100f * scale;
            cam.backgroundColor = Color.black;
            cam.node.position = at + new Vector3(0f, 0f, -10f);
            SeaRenderer sea = FlatSea(at, scale, attenuation: 0f, new Color(0f, 0.45f, 0.63f, 1f));

            RunFrames(frame + 5);
            float time = Time.time;
            Texture2D t = Screenshot(shot);
            Orin.Engine.Engine.Shutdown();
            Orin.Engine.Engine.Reset();

            // 1.2 pixels a unit: the centre of pixel (208, 168) is at (40.42, 40.42), on the diagonal the cell's
            // two triangles share, so its crest lies between the corners' at (-50, -50) and (50, 50).
            float factor = 0.5f + 128f / 255f;
            float u = (208.5f - Width / 2f) / 1.2f, s = (u + 50f) / 100f;
            float crest = (1f - s) * Crest(-50f, -50f, factor, time) + s * Crest(50f, 50f, factor, time);
            Color expected = Color.Lerp(sea.seaColor, Color.white, crest * 0.3f);
            Color32 got = t.GetPixel(208, 168);
            Near(expected, got, $"the sea near its upper right corner at {time:0.###} s");
            Near(Color.black, t.GetPixel(10, Height / 2), "beside the sea");
            if (previous is { } p)
                Assert.True(Math.Abs(p.g - got.g) + Math.Abs(p.b - got.b) >= 12, $"the wave did not move: {p} then {got}");
            previous = got;
        }
    }

    [WindowFact]
    public void A_sea_laid_over_its_backdrop_in_the_shader_and_drawn_opaque_looks_as_the_blended_sea()
    {
        // Two half-transparent seas side by side over the camera's colour: the left one blended, the right one
        // given that colour as its backdrop and drawn opaque. Same cell, same grid point, so the same pixel.
        string shot = Path.Combine(Folder, "sea-backdrop.png");
        Open("sea-backdrop", shot, 20);
        var background = new Color(0.1f, 0.35f, 0.6f, 1f);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 100f;
        cam.backgroundColor = background;
        cam.node.position = new Vector3(0f, 0f, -10f);
        SeaRenderer Sea(float x) => FlatSea(new Vector3(x, 0f, 0f), 1f, attenuation: 0.4f, new Color(0.16f, 0.45f, 0.72f, 0.85f));
        Sea(-60f);
        SeaRenderer opaque = Sea(60f);
        opaque.seaMaterial!.SetColor("_SeaBackdrop", background);
        opaque.seaMaterial.blendMode = BlendMode.Opaque;

        RunFrames(25);
        Texture2D t = Screenshot(shot);
        // 1.2 pixels a unit: each sea's cell is 120 pixels wide, its centre 72 pixels off the window's
        foreach (int dy in new[] { -40, 0, 40 })
        {
            Color32 blended = t.GetPixel(Width / 2 - 72 + 20, Height / 2 + dy), laid = t.GetPixel(Width / 2 + 72 + 20, Height / 2 + dy);
            Assert.False(Close(blended, (Color32)background, 12), $"no sea at {dy}: {blended}");
            Assert.True(Close(blended, laid, 2), $"at {dy}: blended {blended}, laid over its backdrop {laid}");
        }
    }

    [WindowFact]
    public void Sprite_frames_change_every_interval_and_a_typewriter_text_is_half_shown()
    {
        string shot = Path.Combine(Folder, "frames.png");
        // Frames of 1/60 s: the frame clock reaches 0.1 s at frames 6, 12, 18 and 24, and the typewriter
        // shows a letter at each of them; after frame 20 the third sprite frame and three of six letters show.
        Open("frames", shot, 20);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.node.position = new Vector3(0f, 0f, -10f);
        var o = new SceneObject("anim");
        o.node.position = new Vector3(-4f, 0f, 0f);
        o.AddComponent<SpriteRenderer>();
        SpriteAnimation anim = o.AddComponent<SpriteAnimation>();
        Color[] colors = [Color.red, Color.green, Color.blue, Color.yellow];
        anim.actions.Add(new SpriteAnimation.ItemAction { name = "walk", list = [.. colors.Select(c => Sprite.Create(Solid(c), 2f))] });
        anim.defaultAction = "walk";

        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var to = new SceneObject("text", rect: true);
        to.node.SetParent(canvas.node, false);
        var rn = (RectNode)to.node;
        rn.sizeDelta = new Vector2(200f, 40f);
        rn.anchoredPosition = new Vector2(40f, 0f);
        Text text = to.AddComponent<Text>();
        text.fontSize = 24;
        text.color = Color.black;
        TextTypewriter tw = to.AddComponent<TextTypewriter>();
        tw.Play("WWWWWW", 0, "0");

        RunFrames(40);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(0, 0, 255, 255), t.GetPixel(cx - 96, cy), "third frame of the sprite animation");
        // The text box runs from x = cx − 60 to cx + 140, top at cy + 20.
        int Ink(int x0, int x1)
        {
            int n = 0;
            for (int y = cy - 20; y < cy + 20; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (t.GetPixel(x, y).r < 0.3f)
                        n++;
                }
            }
            return n;
        }
        Assert.True(Ink(cx - 60, cx - 20) > 40, $"the first letters show: {Ink(cx - 60, cx - 20)} dark pixels");
        Assert.Equal(0, Ink(cx + 30, cx + 140));
    }

    [WindowFact]
    public void A_motion_on_a_closed_path_is_where_its_distance_puts_it()
    {
        string shot = Path.Combine(Folder, "path.png");
        // 30 frames of 1/60 s on a 24-unit square run in 2.4 s: 5 units along, 2 units past the first corner's x.
        Open("path", shot, 30);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.node.position = new Vector3(0f, 0f, -10f);
        var o = new SceneObject("mover");
        o.node.position = new Vector3(-3f, -3f, 0f);
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Solid(Color.white), 4f);
        r.color = Color.red;
        MotionTween m = MotionTween.MoveOnPath(o, 2.4f)!;
        m.easeType = Ease.Linear;
        m.curved = false;
        m.closedPath = true;
        foreach (Vector3 p in new Vector3[] { new(-3, -3, 0), new(3, -3, 0), new(3, 3, 0), new(-3, 3, 0) })
            m.AddWaypoint(p);

        RunFrames(60);
        Texture2D t = Screenshot(shot);
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx + 48, cy - 72), "5 units along the path");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx - 72, cy - 72), "its start is left behind");
    }

    // one grid cell of sea without waves, so its pixels follow from its colour and the crest alone
    private static SeaRenderer FlatSea(Vector3 at, float scale, float attenuation, Color color)
    {
        var o = new SceneObject("sea");
        o.node.position = at;
        o.node.localScale = new Vector3(scale, scale, scale);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        SeaRenderer sea = o.AddComponent<SeaRenderer>();
        sea.seaWidth = sea.seaHeight = 1;
        sea.seaAttenuation = attenuation;
        sea.seaWaveAmplitude = 0f;
        sea.seaColor = color;
        sea.seaMaterial = new Material("Sea/Waves");
        return sea;
    }
}

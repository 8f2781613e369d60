using System.Diagnostics;
using System.Globalization;
using Orin.Engine;
using Orin.Engine.Desktop;
using Raylib_cs;

namespace Orin.Bench;

/// <summary>
/// Frames per second for N sprites of one texture drawn through the engine (scene, camera, sorted
/// draw list, desktop backend) against the same sprites drawn with plain calls of the window
/// library, in one window size, one run. Needs a display (xvfb-run -a works). Args: [N] [frames].
/// </summary>
internal static class WindowBench
{
    private const int Width = 800;
    private const int Height = 600;

    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        if (!DesktopBackend.DisplayAvailable())
        {
            Console.Error.WriteLine("window bench: no display; run it under xvfb-run -a");
            return 1;
        }
        var rng = new Random(7);
        var places = Enumerable.Range(0, n).Select(_ => (X: rng.NextSingle() * Width, Y: rng.NextSingle() * Height)).ToArray();

        double engineFps = EngineRun(places, frames);
        double rawFps = RawRun(places, frames);
        Console.WriteLine($"sprites           {n}");
        Console.WriteLine($"engine            {engineFps:F1} frames per second");
        Console.WriteLine($"raw calls         {rawFps:F1} frames per second");
        Console.WriteLine($"ratio             {engineFps / rawFps:F2}   (target at least 0.8 at 10000 sprites)");
        return 0;
    }

    private static double EngineRun((float X, float Y)[] places, int frames)
    {
        Orin.Engine.Engine.Reset();
        var window = new DesktopBackend(new WindowSettings { Title = "bench engine", Width = Width, Height = Height, VSync = false, Resizable = false });
        Orin.Engine.Engine.Start(new EngineOptions { Backend = window });
        if (!window.Open())
            return 0;
        // One world unit per pixel, origin at the bottom left, as the raw run draws.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.node.position = new Vector3(Width / 2f, Height / 2f, -10f);
        Sprite sprite = Sprite.Create(Checker(), 1f);
        foreach (var (x, y) in places)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.node.position = new Vector3(x, y, 0f);
        }
        for (int i = 0; i < 10; i++)
            Orin.Engine.Engine.Step(1f / 60f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Orin.Engine.Engine.Step(1f / 60f);
        double fps = frames / clock.Elapsed.TotalSeconds;
        var scratch = new DrawList();
        var build = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++)
            SceneDrawList.Build(cam, scratch);
        Console.WriteLine($"draw list build   {build.Elapsed.TotalMilliseconds / 100:F2} ms a frame");
        Orin.Engine.Engine.Shutdown();
        Orin.Engine.Engine.Reset();
        return fps;
    }

    private static unsafe double RawRun((float X, float Y)[] places, int frames)
    {
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "bench raw");
        byte[] pixels = Checker().GetRawTextureData();
        Raylib_cs.Texture2D tex;
        fixed (byte* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, 16, 16, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Raylib_cs.Texture2D { Id = id, Width = 16, Height = 16, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        var src = new Rectangle(0, 0, 16, 16);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            foreach (var (x, y) in places)
                Raylib.DrawTexturePro(tex, src, new Rectangle(x - 8, Height - y - 8, 16, 16), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 10; i++)
            Frame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Frame();
        double fps = frames / clock.Elapsed.TotalSeconds;
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return fps;
    }

    private static Orin.Engine.Texture2D Checker()
    {
        var t = new Orin.Engine.Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? Orin.Engine.Color.white : new Orin.Engine.Color(1f, 0.6f, 0.2f));
        }
        t.Apply();
        return t;
    }
}

using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>Opens the real window for one test over a fresh engine, and closes it after.</summary>
[Collection(WindowCollection.Name)]
public abstract class WindowTest : IDisposable
{
    protected const int Width = 320;
    protected const int Height = 240;

    protected WindowTest()
    {
        Orin.Engine.Engine.Reset();
        Folder = Directory.CreateTempSubdirectory("orin-window-test-").FullName;
    }

    protected string Folder { get; }
    protected DesktopBackend? Window { get; private set; }

    /// <summary>Starts the engine over the window; the screenshot (when asked) is saved after that frame.</summary>
    protected void Open(string title, string? screenshot = null, int screenshotFrame = 1)
    {
        Window = new DesktopBackend(new WindowSettings
        {
            Title = title,
            Width = Width,
            Height = Height,
            Resizable = false,
            VSync = false,
            ScreenshotPath = screenshot,
            ScreenshotFrame = screenshotFrame,
        });
        Orin.Engine.Engine.Start(new EngineOptions { DataPath = Folder, UserDataPath = Path.Combine(Folder, "user"), Backend = Window });
        // what the window and graphics libraries said, for a window that fails to open on a loaded machine
        var said = new OpenLog();
        Orin.Engine.Log.AddSink(said);
        bool opened;
        try
        {
            opened = Window.Open();
        }
        finally
        {
            Orin.Engine.Log.RemoveSink(said);
        }
        Assert.True(opened, "the window did not open although a display is set:\n" + string.Join("\n", said.Lines));
    }

    private sealed class OpenLog : Orin.Engine.ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(Orin.Engine.LogLevel level, string message, string stackTrace)
        {
            if (level is Orin.Engine.LogLevel.Warning or Orin.Engine.LogLevel.Error && Lines.Count < 50)
                Lines.Add(level + ": " + message);
        }
    }

    /// <summary>Runs frames until the engine quits (the screenshot quits it) or the count runs out.</summary>
    protected static int RunFrames(int max)
    {
        int n = 0;
        while (Orin.Engine.Engine.isRunning && n < max)
        {
            Orin.Engine.Engine.Step(1f / 60f);
            n++;
        }
        return n;
    }

    protected Texture2D Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Texture2D.FromImage(File.ReadAllBytes(path)) ?? throw new InvalidDataException("the screenshot is no PNG");
    }

    protected static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4);
        t.SetPixels([.. Enumerable.Repeat(c, 16)]);
        t.Apply();
        return t;
    }

    /// <summary>Draws one frame of the scene through <paramref name="renderer"/> over black and reads it back.</summary>
    private protected static Color32[] DrawAndRead(RaylibRenderer renderer)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.DrawFrame();
        (Color32[] pixels, int w, int h) = renderer.ReadPixels(null);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
        Assert.Equal((Width, Height), (w, h));
        return pixels;
    }

    /// <summary>Fails with the count of differing pixels and the first of them.</summary>
    protected static void AssertSamePixels(Color32[] expected, Color32[] actual, string what)
    {
        int differing = 0, first = -1;
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                differing++;
                if (first < 0)
                    first = i;
            }
        }
        Assert.True(differing == 0,
            $"{what}: {differing} pixels differ; first at ({first % Width}, {first / Width}): {(first < 0 ? "" : $"{expected[first]} against {actual[first]}")}");
    }

    public void Dispose()
    {
        if (Orin.Engine.Engine.isRunning)
            Orin.Engine.Engine.Shutdown();
        Orin.Engine.Engine.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/*
 * Tests the frame rate overlay by stepping the engine with fixed frame times, which makes the rate
 * exact and repeatable. The tests get the overlay through HUDFPS.GetInstance and check its rate,
 * its label's place and drawing, and its survival across a scene load. The culture is invariant
 * for each test, since the label text holds a decimal point.
 */
using System.Globalization;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class HUDFPSTests : IDisposable
{
    private readonly ScriptFixture m_f = new();
    /// <summary>
    /// Read before the constructor body replaces the culture, so Dispose can restore the earlier
    /// one.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentCulture;

    public HUDFPSTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        m_f.Dispose();
    }

    private static void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
            Engine.Engine.Step(dt);
    }

    [Fact]
    public void The_rate_is_frames_over_unscaled_seconds_per_interval_and_the_label_shows_it()
    {
        // Slows game time to a quarter, so a rate taken from scaled seconds would come out wrong.
        Time.timeScale = 0.25f;
        HUDFPS hud = HUDFPS.GetInstance();
        Step(5, 0.125f);
        Assert.Equal(0f, hud.fps);
        // The starting frame counts in the first interval: 6 frames over 0.625 s.
        Step(1, 0.125f);
        Assert.Equal(9.6f, hud.fps, 3);
        // Five frames of 0.125 s make 0.625 s, and 5 / 0.625 = 8.
        Step(5, 0.125f);
        Assert.Equal(8f, hud.fps, 3);
        Assert.Equal("8.00 FPS ", hud.label!.text);

        // Here 3 frames over 0.75 s give 4.
        Step(3, 0.25f);
        Assert.Equal(4f, hud.fps, 3);
        Assert.Equal("4.00 FPS ", hud.labelText);
    }

    [Fact]
    public void The_label_sits_in_its_rectangle_over_every_canvas_and_draws()
    {
        // The odd height shows the rounding: 601 / 2 is taken as 300.
        Screen.SetSize(800, 601);
        HUDFPS hud = HUDFPS.GetInstance();
        Step(1, 0.1f);
        Text label = hud.label!;
        Assert.Equal(30, label.fontSize);
        Assert.Same(label.canvas, Canvas.rootCanvases[^1]);
        // x = width - 160; the top at height / 2 (whole pixels) from the top, 30 high.
        Vector3[] corners = label.GetWorldCorners();
        // World y runs upwards, so the label spans y 271 to 301; corner 0 is bottom left, corner 2
        // top right.
        Assert.Equal(new Vector3(640f, 601 - 300 - 30, 0f), corners[0]);
        Assert.Equal(new Vector3(740f, 601 - 300, 0f), corners[2]);

        var list = new DrawList();
        UIDrawList.Build(list);
        Assert.True(list.VertexCount > 0);
    }

    [Fact]
    public void The_overlay_is_one_object_that_survives_scene_loads()
    {
        HUDFPS hud = HUDFPS.GetInstance();
        Step(1, 0.1f);
        SceneManager.RegisterScene("Other", "{ \"objects\": [] }");
        SceneManager.LoadScene("Other");
        Step(2, 0.1f);
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
        Assert.Same(hud, HUDFPS.GetInstance());
        Assert.True(hud.label != null);
        Assert.Single(EngineObject.FindObjectsOfType<HUDFPS>());
    }
}

/*
 * Loads scenes from Lua through the scene manager handle and checks when the stored callback runs,
 * how often, and for which loads. Both tests boot a host whose scripts append to the global list
 * `calls`. They step frames and read the list back with TakeCalls, which also empties it, so each
 * take covers just the frames since the last one.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class SceneManagerTests
{
    private const string Globals = BootFixture.RecordingGlobals + @"
        function OnLoaded(name) calls[#calls + 1] = 'loaded ' .. name end";

    [Fact]
    public void LoadScene_calls_back_with_the_name_no_earlier_than_the_third_frame_and_keeps_the_callback()
    {
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        // The leading "0," makes Eval return 0, while the load call after it still runs for its
        // effect.
        f.Eval("0, OrinSceneManager.GetInstance():LoadScene('Other', OnLoaded)");
        var frames = new List<string[]>();
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            frames.Add(f.TakeCalls());
        }
        // The index counts from 0, so 2 is the third frame; a callback that never came gives -1
        // and fails as well.
        int loadedAt = frames.FindIndex(c => c.Contains("loaded Other"));
        Assert.True(loadedAt >= 2, "loaded in frame " + (loadedAt + 1));
        Assert.Single(frames.SelectMany(c => c), c => c.StartsWith("loaded", StringComparison.Ordinal));
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("OrinSceneManager"));

        // a scene change made elsewhere still reaches the stored callback
        SceneManager.LoadScene("MainGame");
        f.Step();
        Assert.Contains("loaded MainGame", f.TakeCalls());

        // loading without a callback clears it
        f.Eval("0, OrinSceneManager.GetInstance():LoadScene('Other', nil)");
        f.Step(5);
        Assert.DoesNotContain(f.TakeCalls(), c => c.StartsWith("loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Enabling_scene_events_again_doubles_the_calls_and_a_wrong_handle_is_refused()
    {
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        f.Eval("0, OrinSceneManager.GetInstance():LoadScene('Other', OnLoaded)");
        f.Eval("0, OrinSceneManager.GetInstance():EnableSceneEvents()");
        f.Step(5);
        Assert.Equal(2, f.TakeCalls().Count(c => c == "loaded Other"));
        string? error = f.Eval("select(2, pcall(mtOrinSceneManager.LoadScene, Color(1, 0, 0), 'Other'))");
        Assert.Contains("nullobj call", error);
    }
}

/*
 * Boots a fixture with the sample's real input script and MainGame scene, clicks once and follows
 * the sound's AudioSource from idle to playing to stopped. Resources, script and scene must be in
 * place before Boot, because the preload line requires Game.Input.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The sample game's own scene and input script: a click plays its sound.</summary>
public sealed class SampleClickSoundTests
{
    [Fact]
    public void A_click_logs_and_plays_the_click_sound_once_per_click()
    {
        string sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");
        using var f = new BootFixture("require 'Game.Input'\nreturn function() return true end");
        TestFolders.CopyTree(Path.Combine(sample, "app", "Data", "Resources"), Path.Combine(f.Root, "app", "Data", "Resources"));
        f.WriteScript("Game/Input.lua", File.ReadAllText(Path.Combine(sample, "Lua", "Game", "Input.lua")));
        SceneManager.RegisterScene("MainGame", File.ReadAllText(Path.Combine(sample, "app", "Data", "Scenes", "MainGame.json")));
        f.Boot();

        AudioSource source = SceneObject.Find("Click Sound")!.GetComponent<AudioSource>()!;
        Assert.Equal("click", source.clip!.name);
        Assert.False(source.isPlaying);
        f.Input.Click(new Vector2(300, 300));
        f.Step();
        Assert.True(source.isPlaying);
        // With an expected value, Assert.Single counts only equal entries, so other info lines are
        // allowed but a second identical click line fails.
        Assert.Single(f.Log.Texts(LogLevel.Info), "LUA: click\t0");
        // the clip is 0.12 s: it ends within a few frames
        f.Step(10);
        Assert.False(source.isPlaying);
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }
}

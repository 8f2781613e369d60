/*
 * Drives the title panel through one session of clicks and key input, checking the scene, the
 * stored preferences and the script's own state. The steps build on each other: a name is stored
 * before the boot, Bind runs before the first click, the settings are changed and closed, and the
 * last tap shows the name typed earlier. Each input is followed by steps so that the scripts can
 * react before the result is read.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The sample's title screen: a panel driven by its script message table.</summary>
public sealed class SampleTitlePanelTests
{
    /// <summary>
    /// Takes the midpoint of two opposite corners: (100, 50) and (300, 90) give (200, 70). The
    /// result is used as a click position, so world and screen coordinates have to agree for these
    /// objects.
    /// </summary>
    private static Vector2 Centre(string name)
    {
        Vector3[] c = SceneObject.Find(name)!.GetComponent<Graphic>()!.GetWorldCorners();
        return new Vector2((c[0].x + c[2].x) / 2f, (c[0].y + c[2].y) / 2f);
    }

    [Fact]
    public void Tapping_starts_the_game_and_the_settings_are_kept_in_the_stored_preferences()
    {
        string sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");
        using var f = new BootFixture("require 'Game.TitlePanel'\nreturn function() return true end");
        TestFolders.CopyTree(Path.Combine(sample, "app", "Data", "Resources"), Path.Combine(f.Root, "app", "Data", "Resources"));
        f.WriteScript("Game/TitlePanel.lua", File.ReadAllText(Path.Combine(sample, "Lua", "Game", "TitlePanel.lua")));
        SceneManager.RegisterScene("MainGame", File.ReadAllText(Path.Combine(sample, "app", "Data", "Scenes", "MainGame.json")));
        StoredPrefs.SetString("PLAYER_NAME", "旧");
        f.Boot();
        Assert.Equal("true", f.Eval("tostring(TitlePanel.Bind())"));
        Assert.Equal("", string.Join("\n", f.Log.Texts(LogLevel.Error)));
        SceneNode panel = SceneObject.Find("TitlePanel")!.node;
        Assert.Equal("旧", panel.Find("Settings/Name")!.sceneObject.GetComponent<InputField>()!.text);

        // Settings: switch the sound off, set the volume, enter a name.
        f.Input.Click(Centre("SettingsButton"));
        f.Step(3);
        Assert.True(SceneObject.Find("Settings")!.activeSelf);
        f.Input.Click(Centre("Sound"));
        f.Step(3);
        // The default of 1 differs from the expected 0, so a key that was never written fails the
        // check.
        Assert.Equal(0, StoredPrefs.GetInt("SOUND_STATE_KEY", 1));
        Vector3[] bar = SceneObject.Find("Volume")!.GetComponent<Graphic>()!.GetWorldCorners();
        // Clicks a quarter of the way along the bar: from x 100 to 500 that is 100 + 400 × 0.25 =
        // 200, which must be stored as volume 25.
        f.Input.Click(new Vector2(bar[0].x + (bar[2].x - bar[0].x) * 0.25f, (bar[0].y + bar[2].y) / 2f));
        f.Step(3);
        Assert.Equal(25, StoredPrefs.GetInt("SOUND_VOLUME"));
        f.Input.Click(Centre("Name"));
        f.Step(3);
        // The stored name is one character long, so a single Backspace empties the field before
        // the new name is typed.
        f.Input.KeyPress(KeyCode.Backspace);
        f.Step(2);
        f.Input.Type("小明");
        f.Step();
        f.Input.KeyPress(KeyCode.Return);
        f.Step(2);
        Assert.Equal("小明", StoredPrefs.GetString("PLAYER_NAME"));
        f.Input.Click(Centre("Close"));
        f.Step(3);
        Assert.False(panel.Find("Settings")!.sceneObject.activeSelf);

        // A tap on the screen starts the game: the subtitle says so and the tap area goes.
        f.Input.Click(new Vector2(640, 400));
        f.Step(3);
        Assert.Equal("true", f.Eval("tostring(TitlePanel.started)"));
        Assert.Equal("游戏开始 · 小明", SceneObject.Find("Subtitle")!.GetComponent<Text>()!.text);
        Assert.Null(SceneObject.Find("TapArea"));
        Assert.Empty(f.Log.Texts(LogLevel.Error));
    }
}

/*
 * Boots the sample's scene, scripts and data tables, then compares the catalogue panel's texts
 * with fixed Chinese and English lists. The constructor prepares files and scene but does not
 * boot, so a test can set a stored preference before it calls BootToPanel. PanelTexts works only
 * after that, as it needs the panel to exist. StoredPrefs is static, so Dispose unloads it along
 * with the fixture.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The sample game's catalogue panel: rows from its data tables, texts in Chinese or English,
/// switched at run time with L.</summary>
public sealed class SampleLanguageTests : IDisposable
{
    private static readonly string s_sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");
    private readonly BootFixture m_f;

    public SampleLanguageTests()
    {
        m_f = new BootFixture(File.ReadAllText(Path.Combine(s_sample, "Lua", "preload.lua")), globals: null);
        TestFolders.CopyTree(Path.Combine(s_sample, "app", "Data", "Resources"), Path.Combine(m_f.Root, "app", "Data", "Resources"));
        TestFolders.CopyTree(Path.Combine(s_sample, "DataCfg"), Path.Combine(m_f.Root, "DataCfg"));
        TestFolders.CopyTree(Path.Combine(s_sample, "Lua"), Path.Combine(m_f.Root, "Lua"));
        // the fixture's own preload line first loads its empty "Game" module
        m_f.WriteScript("preload.lua", "require 'Game'\n" + File.ReadAllText(Path.Combine(s_sample, "Lua", "preload.lua")));
        SceneManager.RegisterScene("MainGame", File.ReadAllText(Path.Combine(s_sample, "app", "Data", "Scenes", "MainGame.json")));
    }

    public void Dispose()
    {
        StoredPrefs.Unload();
        m_f.Dispose();
    }

    private string[] PanelTexts()
    {
        SceneNode panel = SceneObject.Find("Catalogue")!.node.Find("Panel")!;
        // Reads direct children only, in child order, which is the order of the expected arrays.
        // Each child is expected to carry a Text.
        return [.. Enumerable.Range(0, panel.childCount).Select(i => panel.GetChild(i).sceneObject.GetComponent<Text>()!.text)];
    }

    private void BootToPanel()
    {
        m_f.Boot();
        // Waits at most 20 steps for the panel object. If it does not appear the loop simply ends,
        // and PanelTexts then fails on the missing object.
        for (int i = 0; i < 20 && SceneObject.Find("Catalogue") == null; i++) m_f.Step();
        m_f.Step(2);
    }

    private static readonly string[] s_chinese =
        ["商店", "木剑    100 金币", "铁盾    150 金币", "宝石    300 金币", "第 1 关：初入迷宫", "目标 1000 分，20 步", "语言：中文", "按 L 切换语言"];

    private static readonly string[] s_english =
        ["Shop", "Wooden sword    100 gold", "Iron shield    150 gold", "Gem    300 gold", "Level 1: Into the maze",
         "Goal 1000 points in 20 moves", "Language: English", "Press L to switch the language"];

    [Fact]
    public void The_panel_shows_the_tables_rows_and_every_text_follows_the_language_key()
    {
        BootToPanel();
        Assert.Equal(s_chinese, PanelTexts());

        m_f.Input.KeyPress(KeyCode.L);
        m_f.Step(2);
        Assert.Equal(s_english, PanelTexts());
        Assert.Equal("English", StoredPrefs.GetString("KEY_LANGUAGE_TYPE"));

        // The second press must lead back to Chinese, which shows that the key toggles rather than
        // just selecting English.
        m_f.Input.KeyPress(KeyCode.L);
        m_f.Step(2);
        Assert.Equal(s_chinese, PanelTexts());
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_stored_language_is_the_one_the_panel_starts_in()
    {
        // Stored before the boot so that the scripts find it when they start. No key is pressed
        // here, so English can come only from the preference.
        StoredPrefs.SetString("KEY_LANGUAGE_TYPE", "English");
        BootToPanel();
        Assert.Equal(s_english, PanelTexts());
    }
}

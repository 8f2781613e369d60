/*
 * Tests how OrinLocalization chooses a language table and how VeskUILanguage puts a text on a
 * label. The constructor writes three small language files below the fixture's root, Init picks
 * one of them, and Text or Format looks keys up in it. A label asks the script function
 * OnLocalization first and turns to the host's table only when no such function can be called. The
 * UI culture, the OrinGlobal settings, the stored preferences and wLua.L are shared beyond a
 * single test, so they are put back afterwards.
 */
using System.Globalization;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class LocalizationTests : IDisposable
{
    private readonly BindingFixture m_f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before the test changed anything.
    /// </summary>
    private readonly CultureInfo m_culture = CultureInfo.CurrentUICulture;
    private readonly bool m_multiLanguage = OrinGlobal.MultiLanguage;
    private readonly string m_defaultLanguage = OrinGlobal.DefaultLanguage;

    public LocalizationTests()
    {
        // The invariant culture maps to SystemLanguage.Unknown, so the language of the machine
        // running the tests has no effect unless a test sets a culture.
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        WriteLanguage("English", "重试 = Retry\n关闭 = Close\n下载 {0} = Downloading {0}\n");
        WriteLanguage("German", "重试 = Wiederholen\n");
        WriteLanguage("ChineseSimplified", "重试 =\n");
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = m_culture;
        OrinGlobal.MultiLanguage = m_multiLanguage;
        OrinGlobal.DefaultLanguage = m_defaultLanguage;
        // A KEY_LANGUAGE_TYPE stored by one test must not decide the language in the next.
        StoredPrefs.Unload();
        m_f.Dispose();
    }

    private void WriteLanguage(string name, string text)
    {
        string dir = Path.Combine(m_f.Script.Root, "app", "Data", "Resources", "languages", name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "built_in.txt"), text);
    }

    /// <summary>
    /// Init reads the preference, the culture and the fallback when it is called, so a test has to
    /// set them first.
    /// </summary>
    private static OrinLocalization Init()
    {
        OrinLocalization localization = OrinLocalization.GetInstance();
        localization.Init();
        return localization;
    }

    /// <summary>
    /// A stored name without a file goes straight to the fallback, not to the device language:
    /// "Klingon" with de-DE gives the English "Retry", not "Wiederholen". For zh-CN the file is
    /// found but its value is empty, so the key is shown. When the fallback has no file either, the
    /// key is shown as well.
    /// </summary>
    [Theory]
    // stored preference, device culture, fallback language -> the text of "重试"
    [InlineData("German", "en-US", "English", "Wiederholen")]
    [InlineData("", "de-DE", "English", "Wiederholen")]
    [InlineData("", "zh-CN", "English", "重试")]
    [InlineData("Klingon", "de-DE", "English", "Retry")]
    [InlineData("", "", "English", "Retry")]
    [InlineData("../English", "", "Klingon", "重试")]
    [InlineData("", "", "Klingon", "重试")]
    public void Init_takes_the_stored_language_else_the_device_language_else_the_fallback(
        string stored, string culture, string fallback, string expected)
    {
        if (stored.Length > 0) StoredPrefs.SetString("KEY_LANGUAGE_TYPE", stored);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        OrinGlobal.DefaultLanguage = fallback;
        Assert.Equal(expected, Init().Format("重试"));
        // With nothing stored the expected line ends after the blank. A language without a file is
        // no error, so the error log stays empty.
        Assert.Contains("设置语言 " + stored, m_f.Script.Log.Texts(LogLevel.Info));
        Assert.Contains("系统语言 " + SystemLanguages.current, m_f.Script.Log.Texts(LogLevel.Info));
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_multiple_languages_the_table_stays_empty_and_texts_show_their_keys()
    {
        // English is stored and its file exists, yet the table stays empty: this switch comes
        // before the stored choice.
        OrinGlobal.MultiLanguage = false;
        StoredPrefs.SetString("KEY_LANGUAGE_TYPE", "English");
        OrinLocalization localization = Init();
        Assert.NotNull(localization.language);
        Assert.Empty(localization.language!.mDictionary);
        Assert.Equal("重试", OrinLocalization.Text("重试"));
    }

    [Fact]
    public void Format_passes_the_arguments_and_works_before_Init()
    {
        // Called before Init on purpose: without loaded texts the answer is the key, already
        // trimmed.
        Assert.Equal("重试", OrinLocalization.Text(" 重试 "));
        StoredPrefs.SetString("KEY_LANGUAGE_TYPE", "English");
        Init();
        Assert.Equal("Downloading 42.50%", OrinLocalization.Text("下载 {0}", "42.50%"));
        Assert.Same(OrinLocalization.GetInstance(), SceneObject.Find("OrinLocalization")!.GetComponent<OrinLocalization>());
    }

    /// <summary>
    /// Builds a label and runs one engine step. Key and isNeed are set before that step because the
    /// component reads them when it starts.
    /// </summary>
    private Text Label(string key, bool isNeed = true)
    {
        var obj = new SceneObject("Label", rect: true);
        Text text = obj.AddComponent<Text>();
        text.text = "as designed";
        VeskUILanguage lang = obj.AddComponent<VeskUILanguage>();
        lang.zh_cnKey = key;
        lang.isNeed = isNeed;
        Engine.Engine.Step(0.02f);
        return text;
    }

    /// <summary>
    /// An empty, nil or failing answer keeps the designed text and does not move on to the host's
    /// table, although that has "Retry". Only a missing function leads there. With an empty key the
    /// game's answer is not used, or the label would read "game:".
    /// </summary>
    [Theory]
    // the game's OnLocalization, key -> the label's text after start
    [InlineData("function OnLocalization(k) return 'game:' .. k end", "重试", "game:重试")]
    [InlineData("function OnLocalization(k) return '' end", "重试", "as designed")]
    [InlineData("function OnLocalization(k) return nil end", "重试", "as designed")]
    [InlineData("function OnLocalization(k) error('broken') end", "重试", "as designed")]
    [InlineData("OnLocalization = nil", "重试", "Retry")]
    [InlineData("function OnLocalization(k) return 'game:' .. k end", "", "as designed")]
    public void A_label_asks_the_game_first_and_keeps_its_text_when_the_answer_is_empty_or_fails(string script, string key, string expected)
    {
        StoredPrefs.SetString("KEY_LANGUAGE_TYPE", "English");
        Init();
        m_f.Run(script);
        Assert.Equal(expected, Label(key).text);
        // The Lua stack has to be level again in each case, the script error included; leftovers
        // would pile up with every label.
        Assert.Equal(0, LuaDLL.lua_gettop(m_f.Script.L));
    }

    [Fact]
    public void Without_a_script_state_a_label_takes_the_host_table()
    {
        StoredPrefs.SetString("KEY_LANGUAGE_TYPE", "English");
        Init();
        LuaState? state = wLua.L;
        wLua.L = null;
        // The state goes back in a finally block, so a failed assertion does not leave later code
        // without one.
        try
        {
            Assert.Equal("Close", Label("关闭").text);
        }
        finally
        {
            wLua.L = state;
        }
    }

    [Fact]
    public void A_label_that_is_not_needed_keeps_its_text()
    {
        // The function would answer for this key, so an unchanged text shows that isNeed alone
        // stopped it.
        m_f.Run("function OnLocalization(k) return 'game:' .. k end");
        Assert.Equal("as designed", Label("重试", isNeed: false).text);
    }

    [Fact]
    public void Scripts_read_and_write_the_fields_through_the_module()
    {
        var obj = new SceneObject("Label", rect: true);
        obj.AddComponent<Text>();
        VeskUILanguage lang = obj.AddComponent<VeskUILanguage>();
        // Pushes the component onto the Lua stack; lua_setglobal then pops it and names it "lang".
        LuaStatic.addObject2Lua(m_f.Script.L, lang);
        LuaDLL.lua_setglobal(m_f.Script.L, "lang");
        m_f.Run("lang.zh_cnKey = '关闭' lang.isNeed = false");
        Assert.Equal("关闭", lang.zh_cnKey);
        Assert.False(lang.isNeed);
        Assert.Equal("关闭 false false", m_f.Eval("lang.zh_cnKey .. ' ' .. tostring(lang.isNeed) .. ' ' .. tostring(lang.isnil)"));
        Assert.Equal("true", m_f.Eval("tostring(type(mtVeskUILanguage.get_isnil) == 'function' and mtpVeskUILanguage.__index == mtVeskUILanguage)"));
        // The script variable still holds its handle after the object is destroyed, so scripts
        // learn of it through isnil.
        EngineObject.DestroyImmediate(obj);
        Assert.Equal("true", m_f.Eval("tostring(lang.isnil)"));
    }

    /// <summary>
    /// For Chinese, the script tag or the region decides between the two forms: zh-TW has no script
    /// tag and still gives the traditional one. The empty name is the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_device_language_comes_from_the_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
}

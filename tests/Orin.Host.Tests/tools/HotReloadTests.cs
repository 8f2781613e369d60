/*
 * Tests that files changed on disk take effect in a running game: script modules through
 * ScriptWatcher, pictures, templates and language files through AssetWatcher, data tables through
 * DataWatcher. The tests boot first and start the watchers afterwards, then rewrite a file and
 * call StepUntil until the change shows in Lua, in the log or in an object. File events arrive at
 * no fixed time, so no test counts on a certain frame for a reload.
 */
using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Changed script modules run again in the running game; its state survives.</summary>
public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// Game.frames grows by one in each tick and OnReload notes each reloaded name, so the tests
    /// can see both lasting state and reloads from outside.
    /// </summary>
    private const string Version1 = BootFixture.RecordingGlobals + @"
        Game = { frames = 0, version = 1, reloads = {} }
        function Game.Step() return 1 end
        function TickGame(dt) Game.frames = Game.frames + Game.Step() end
        function OnReload(name) Game.reloads[#Game.reloads + 1] = name end
        return Game";

    /// <summary>
    /// Differs from Version1 in the version number and the new function Twice. After a reload Twice
    /// shows that the new code ran, and a version still at 1 shows that the old table's values won.
    /// </summary>
    private const string Version2 = BootFixture.RecordingGlobals + @"
        Game = { frames = 0, version = 2, reloads = {} }
        function Game.Step() return 1 end
        function Game.Twice(x) return x * 2 end
        function TickGame(dt) Game.frames = Game.frames + Game.Step() end
        function OnReload(name) Game.reloads[#Game.reloads + 1] = name end
        return Game";

    public HotReloadTests() => GameErrors.Reset();

    public void Dispose() => GameErrors.Reset();

    /// <summary>
    /// Steps frames until the condition holds or 5 seconds have passed. It doesn't fail on a
    /// timeout, so callers assert the condition again afterwards. The short sleep gives the file
    /// events time to arrive between frames.
    /// </summary>
    private static void StepUntil(BootFixture f, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            f.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_watched_module_reloads_with_its_table_kept_and_a_broken_one_keeps_its_old_code()
    {
        using var f = new BootFixture("return function() return true end", Version1);
        GameErrors.Install(null);
        f.Boot();
        using ScriptWatcher? watcher = ScriptWatcher.Start();
        Assert.NotNull(watcher);
        f.Step(5);
        int before = int.Parse(f.Eval("Game.frames")!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(before >= 5);

        f.WriteScript("Game.lua", Version2);
        StepUntil(f, () => f.Eval("tostring(Game.Twice ~= nil)") == "true");
        // New functions joined the kept table; its values, the frame count among them, stayed.
        Assert.Equal("4", f.Eval("Game.Twice(2)"));
        Assert.Equal("1", f.Eval("Game.version"));
        Assert.True(int.Parse(f.Eval("Game.frames")!, System.Globalization.CultureInfo.InvariantCulture) > before);
        // The list has one entry, so OnReload ran once and with the module's name.
        Assert.Equal("Game", f.Eval("table.concat(Game.reloads, ',')"));
        // The loaded module and the global must stay one table, or code that got it through
        // require would part from code that uses the global.
        Assert.Equal("true", f.Eval("tostring(package.loaded['Game'] == Game)"));

        // The first line is valid and would add 100 a frame, but the second doesn't parse. Lua
        // compiles a chunk as a whole before running it, so nothing of the file may take effect.
        f.WriteScript("Game.lua", "function TickGame(dt) Game.frames = Game.frames + 100 end\nlocal x = = 1\n");
        StepUntil(f, () => f.Log.Texts(LogLevel.Error).Any(e => e.StartsWith("reload of 'Game' kept the old code: Game.lua:2:", StringComparison.Ordinal)));
        Assert.Contains(f.Log.Texts(LogLevel.Error), e => e.StartsWith("reload of 'Game' kept the old code: Game.lua:2:", StringComparison.Ordinal));
        int mid = int.Parse(f.Eval("Game.frames")!, System.Globalization.CultureInfo.InvariantCulture);
        f.Step(3);
        // Three frames add exactly 3, so the old tick function is still the one running.
        Assert.Equal(mid + 3, int.Parse(f.Eval("Game.frames")!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(GameErrors.Showing);

        // Fixed again: it reloads, and the error it had is no longer shown.
        f.WriteScript("Game.lua", Version2.Replace("return x * 2", "return x * 3", StringComparison.Ordinal));
        // The old code gives 4 and the new one 6, so the value itself tells when the reload has
        // happened.
        StepUntil(f, () => f.Eval("Game.Twice(2)") == "6");
        Assert.Equal("6", f.Eval("Game.Twice(2)"));
        Assert.Null(GameErrors.Showing);
    }

    /// <summary>
    /// Two rules are checked side by side: a texture already handed out is changed in place, while
    /// a template is only read again by the next Load.
    /// </summary>
    [Fact]
    public void A_changed_picture_is_reloaded_in_place_and_a_changed_template_at_its_next_load()
    {
        using var f = new BootFixture("return function() return true end");
        string resources = Path.Combine(f.Root, "app", "Data", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Art"));
        Directory.CreateDirectory(Path.Combine(resources, "Prefabs"));
        File.WriteAllBytes(Path.Combine(resources, "Art", "dot.png"), Png(new Color32(255, 0, 0, 255)));
        File.WriteAllText(Path.Combine(resources, "Prefabs", "thing.json"), "{ \"name\": \"old\" }");
        f.Boot();
        using AssetWatcher? watcher = AssetWatcher.Start();
        Assert.NotNull(watcher);
        // Both objects are held across the change. Components keep such references, so the reload
        // has to fill this texture and not create another.
        Texture2D dot = Resources.Load<Texture2D>("Art/dot")!;
        Sprite sprite = Resources.Load<Sprite>("Art/dot")!;
        Assert.Equal("old", Resources.Load("Prefabs/thing")!.name);

        File.WriteAllBytes(Path.Combine(resources, "Art", "dot.png"), Png(new Color32(0, 0, 255, 255)));
        File.WriteAllText(Path.Combine(resources, "Prefabs", "thing.json"), "{ \"name\": \"new\" }");
        // The two files may be reloaded in different frames, so the wait covers both. The template
        // has no live object to look at, which leaves the log line as its sign.
        StepUntil(f, () => f.Log.Texts(LogLevel.Info).Contains("reloaded resource 'Prefabs/thing'") && dot.GetPixels32()[0].b == 255);
        Assert.Equal(255, dot.GetPixels32()[0].b);
        Assert.Same(dot, Resources.Load<Texture2D>("Art/dot"));
        Assert.Same(dot, sprite.texture);
        Assert.Equal("new", Resources.Load("Prefabs/thing")!.name);
        // The root and the whole double ending .clip.json are dropped, not just the last
        // extension.
        Assert.Equal("Anim/walk", AssetWatcher.ResourcePath("/r", "/r/Anim/walk.clip.json"));
    }

    /// <summary>
    /// Two labels share one language key, one active and one hidden, to show that a language change
    /// reaches only the active one.
    /// </summary>
    [Fact]
    public void A_changed_data_table_is_read_anew_and_a_changed_language_file_relabels_what_shows()
    {
        using var f = new BootFixture("return function() return true end", BootFixture.RecordingGlobals + @"
            Game = { reloads = {} }
            function OnReload(name) Game.reloads[#Game.reloads + 1] = name end
            return Game");
        string tables = Path.Combine(f.Root, "DataCfg", "__csv");
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "items.csv"), "x\nx\nid,name\n1,sword\n");
        string english = Path.Combine(f.Root, "app", "Data", "Resources", "languages", "English");
        Directory.CreateDirectory(english);
        File.WriteAllText(Path.Combine(english, "built_in.txt"), "重试 = Retry\n");
        // The flag is static, so it is remembered here and put back in the finally block.
        bool multiLanguage = OrinGlobal.MultiLanguage;
        OrinGlobal.MultiLanguage = true;
        try
        {
            // The language has to be stored before Init, which sets up the texts for the chosen
            // language.
            StoredPrefs.SetString(OrinLocalization.LanguagePreferenceKey, "English");
            OrinLocalization.GetInstance().Init();
            f.Boot();
            var shown = new SceneObject("Shown", rect: true);
            Text shownText = shown.AddComponent<Text>();
            shown.AddComponent<VeskUILanguage>().zh_cnKey = "重试";
            var hidden = new SceneObject("Hidden", rect: true);
            Text hiddenText = hidden.AddComponent<Text>();
            hidden.AddComponent<VeskUILanguage>().zh_cnKey = "重试";
            // This frame runs while both objects are active, so both labels get "Retry" before one
            // is hidden.
            f.Step();
            hidden.SetActive(false);
            Assert.Equal("Retry", shownText.text);
            Assert.Equal("sword", f.Eval("DataConfig.CreateDataConfig('items.csv'):GetFullDataByIndex(0)[4]"));

            using AssetWatcher? assets = AssetWatcher.Start();
            using DataWatcher? data = DataWatcher.Start();
            Assert.NotNull(assets);
            Assert.NotNull(data);
            // A swap file next to the table must not count as a change of it; its name would show
            // up in the list of reloaded names.
            File.WriteAllText(Path.Combine(tables, ".items.csv.swp"), "an editor's own file");
            File.WriteAllText(Path.Combine(tables, "items.csv"), "x\nx\nid,name\n1,axe\n2,bow\n");
            File.WriteAllText(Path.Combine(english, "built_in.txt"), "重试 = Try again\n");
            // One save may reach the watcher as two bursts more than its settle time apart on a loaded
            // machine, and then reloads twice: what counts is which names were reloaded.
            const string ReloadedNames = "(function() local seen, names = {}, {} for _, n in ipairs(Game.reloads) do "
                + "if not seen[n] then seen[n] = true names[#names + 1] = n end end table.sort(names) return table.concat(names, ',') end)()";
            // The names are sorted and listed once each, so neither the order of the two watchers
            // nor a repeated reload changes the result.
            StepUntil(f, () => f.Eval(ReloadedNames) == "data:items.csv,language:English");

            Assert.Equal("Try again", shownText.text);
            // The inactive label still has its old text, although a lookup of the same key already
            // gives the new one.
            Assert.Equal("Retry", hiddenText.text);
            Assert.Equal("Try again", OrinLocalization.Text("重试"));
            // The table went from one row to two, so this count can't come from the data read
            // before the change.
            Assert.Equal("2", f.Eval("DataConfig.CreateDataConfig('items.csv'):GetCount()"));
            Assert.Equal("axe", f.Eval("DataConfig.CreateDataConfig('items.csv'):GetFullDataByIndex(0)[4]"));
            // A few more frames give a late or unwanted reload the chance to appear before the
            // names are checked again.
            f.Step(3);
            Assert.Equal("data:items.csv,language:English", f.Eval(ReloadedNames));
        }
        finally
        {
            OrinGlobal.MultiLanguage = multiLanguage;
            StoredPrefs.Unload();
        }
    }

    /// <summary>
    /// All four pixels have the same colour, so looking at the first one is enough to tell which
    /// picture is loaded.
    /// </summary>
    private static byte[] Png(Color32 color)
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32([color, color, color, color]);
        return t.EncodeToPNG();
    }

    [Fact]
    public void Without_loose_script_files_nothing_is_watched()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        // The mode is changed only after Boot, so the game itself starts from its loose files.
        // Start then returns null and logs a warning instead of throwing, and that is why callers
        // hold a nullable watcher.
        ResourcesManager.ResourceMode = ResourceMode.Internet;
        Assert.Null(ScriptWatcher.Start());
        Assert.Contains("--watch needs loose script files (--mode local); scripts are not watched", f.Log.Texts(LogLevel.Warning));
    }
}

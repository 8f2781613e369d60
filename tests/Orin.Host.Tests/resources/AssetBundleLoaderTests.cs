/*
 * Drives the static AssetBundleLoader through real files and checks its results, its list of
 * loaded names and its log lines. Each test writes bundles and a manifest with BundleFolder, runs
 * Initialize as a routine on the RoutineHost, then makes requests and steps the fixture until they
 * finish. The manifest has to be on disk before Initialize runs, and nothing asynchronous advances
 * without a step. Loader state and the bundle key are static, so a test that changes the key has
 * to put it back.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The bundle loader over bundles in a scratch folder, stepped frame by frame.</summary>
public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly GameUtilFixture m_f = new();
    /// <summary>
    /// Its Path is joined to bundle names by plain concatenation in these tests, so it has to end
    /// with a separator.
    /// </summary>
    private readonly BundleFolder m_bundles;
    private readonly RoutineHost m_host;

    public AssetBundleLoaderTests()
    {
        // Field initializers run before this body, so the fixture and its script root already
        // exist here.
        m_bundles = new BundleFolder(Path.Combine(m_f.Script.Root, "bundles"));
        m_host = RoutineHost.Make();
        // Loads finish by the next frame, so a few frames without a result mean there is none.
        PendingLoad.finishByNextFrame = true;
    }

    public void Dispose() => m_f.Dispose();

    private static (string, AssetKind, byte[]) Txt(string name, string text) => (name, AssetKind.Text, BundleFolder.Text(text));

    /// <summary>
    /// Writes the common set. The dependencies form a chain, pics/space to art to base, so loading
    /// pics/space needs three bundles. The name pics2 shares the prefix "pics" but lies outside the
    /// pics/ folder, which the prefix test relies on.
    /// </summary>
    private void Standard()
    {
        m_bundles
            .Add("ab_lua", [], Txt("Assets/Lua/Game/Hello.txt", "return 'hello from the bundle'"))
            .Add("base", [], Txt("Assets/base.txt", "base"))
            .Add("art", ["base"], Txt("Assets/art.txt", "art"))
            .Add("pics/space", ["art"], Txt("Assets/Arts/pics/space/a.txt", "space"))
            .Add("pics2", [], Txt("Assets/p2.txt", "p2"))
            .WriteManifest();
    }

    /// <summary>
    /// Runs the loader's start-up to its end. Call it after WriteManifest. The defaults,
    /// LocalSimulate without realtime resources, are a combination in which bundles do load.
    /// </summary>
    private Routine Initialize(ResourceMode mode = ResourceMode.LocalSimulate, bool realtime = false)
    {
        Routine r = m_host.StartRoutine(AssetBundleLoader.Initialize(m_bundles.Path, mode, realtime));
        StepUntil(() => r.isDone);
        return r;
    }

    /// <summary>
    /// Loads one bundle with its dependencies by stepping up to 200 frames. On a timeout the
    /// assertion carries the logged errors, which usually hold the reason.
    /// </summary>
    private void WaitFor(string bundle)
    {
        Routine r = m_host.StartRoutine(AssetBundleLoader.AsyncLoadAssetBundle(bundle));
        for (int i = 0; i < 200 && !r.isDone; i++)
        {
            m_f.Step();
            Thread.Sleep(1);
        }
        Assert.True(r.isDone, "bundle " + bundle + " did not load: " + string.Join("\n", m_f.Log.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// Tests the condition before the first step, so a condition that already holds costs no frame.
    /// It gives up after 200 frames, and the short sleep lets real time pass between them. The
    /// condition is evaluated once more in the assertion, so it must be free of side effects.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            m_f.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", m_f.Log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void The_script_bundle_is_decrypted_and_the_searcher_reads_scripts_from_it()
    {
        Standard();
        Routine init = Initialize();
        Assert.True(init.isDone);
        Assert.Contains("资源模式=LocalSimulate  实时资源=False   ab目录=" + m_bundles.Path, m_f.Log.Texts(LogLevel.Info));
        // A synchronous load only looks into bundles that are already loaded. Initialize has
        // brought in the manifest but not ab_lua, so the result is null until WaitFor has run.
        Assert.Null(AssetBundleLoader.LoadAssetSync("ab_lua", "Assets/Lua/Game/Hello.txt", typeof(TextAsset)));
        WaitFor("ab_lua");

        var text = (TextAsset)AssetBundleLoader.LoadAssetSync("ab_lua", "Assets/Lua/Game/Hello.txt", typeof(TextAsset))!;
        Assert.Equal("return 'hello from the bundle'", text.text);
        // An unknown asset name and a known name asked for as the wrong type both give null rather
        // than an exception.
        Assert.Null(AssetBundleLoader.LoadAssetSync("ab_lua", "Assets/Lua/Game/Missing.txt", typeof(TextAsset)));
        Assert.Null(AssetBundleLoader.LoadAssetSync("ab_lua", "Assets/Lua/Game/Hello.txt", typeof(Texture2D)));

        // From here the script side is tested: require 'Game.Hello' is looked up as
        // Assets/Lua/Game/Hello.txt, with the dot turned into a slash. The bundle is already
        // loaded, which the searcher needs.
        ResourcesManager.ResourceMode = ResourceMode.LocalSimulate;
        Assert.Equal("hello from the bundle", m_f.Eval("require 'Game.Hello'"));
        // pcall returns false and a message, and tostring uses just its first argument, so the
        // expected text is plain "false".
        Assert.Equal("false", m_f.Eval("tostring(pcall(require, 'Game.Nope'))"));
        Assert.Contains("lua file not found = Assets/Lua/Game/Nope.txt", m_f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Dependencies_load_first_and_a_bundle_is_handed_out_only_with_all_of_them()
    {
        Standard();
        Initialize();
        var got = new List<string>();
        AssetBundleLoader.LoadAssetAsync("pics/space", "Assets/Arts/pics/space/a.txt", "", a => got.Add(((TextAsset)a!).text));
        StepUntil(() => got.Count == 1);
        Assert.Equal(["space"], got);
        // The comparison is ordered: the manifest bundle "Linux" first, then the requested bundle,
        // then base ahead of art, which depends on it. The position of pics/space shows that a
        // name can be listed before its dependencies; the callback is what waits for them.
        Assert.Equal(["Linux", "pics/space", "base", "art"], AssetBundleLoader.LoadedAssetBundleNames);

        // A dependency unloaded: the bundle is not handed out until a new request loads it again.
        AssetBundleLoader.UnloadAssetBundle("base");
        // base is only an indirect dependency, reached through art, and its absence alone is
        // enough to withhold pics/space.
        Assert.Null(AssetBundleLoader.GetLoadedAssetBundle("pics/space"));
        Assert.Null(AssetBundleLoader.LoadAssetSync("pics/space", "Assets/Arts/pics/space/a.txt", typeof(TextAsset)));
        AssetBundleLoader.LoadAssetAsync("pics/space", "Assets/Arts/pics/space/a.txt", "", a => got.Add(((TextAsset)a!).text));
        StepUntil(() => got.Count == 2);
        Assert.NotNull(AssetBundleLoader.GetLoadedAssetBundle("pics/space"));

        AssetBundleLoader.CheckDependencies("pics/space");
        Assert.DoesNotContain(m_f.Log.Texts(LogLevel.Info), l => l.StartsWith("ab依赖丢失", StringComparison.Ordinal));
        // ABS logs one numbered line per loaded bundle, counted from 1, so the manifest bundle
        // gets number 1.
        AssetBundleLoader.ABS();
        Assert.Contains("已加载ab =========================== 1   Linux", m_f.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Requests_for_one_asset_share_a_load_and_cached_assets_call_back_at_once()
    {
        Standard();
        Initialize();
        var got = new List<(int, EngineObject?)>();
        // Both requests are made before any frame is stepped, so the second arrives while the
        // first is still pending. The callbacks must then run in request order and receive the
        // same object.
        AssetBundleLoader.LoadAssetAsync("art", "Assets/art.txt", "", a => got.Add((1, a)));
        AssetBundleLoader.LoadAssetAsync("art", "Assets/art.txt", "", a => got.Add((2, a)));
        StepUntil(() => got.Count == 2);
        Assert.Equal([1, 2], got.Select(g => g.Item1));
        Assert.Same(got[0].Item2, got[1].Item2);

        AssetBundleLoader.LoadAssetAsync("art", "Assets/art.txt", "", a => got.Add((3, a)));
        // No frame was stepped since the request, so a count of 3 proves the callback ran inside
        // the call.
        Assert.Equal(3, got.Count);
        Assert.Same(got[0].Item2, got[2].Item2);

        // An asset the bundle lacks is delivered as none.
        EngineObject? missing = new TextAsset("placeholder");
        AssetBundleLoader.LoadAssetAsync("art", "Assets/none.txt", "", a => missing = a);
        StepUntil(() => missing == null);
    }

    [Fact]
    public void Unloading_by_prefix_takes_every_bundle_whose_name_begins_with_it()
    {
        Standard();
        Initialize();
        // Loading pics/space also brings in base and art, so five bundles are loaded, counting the
        // manifest's.
        foreach (string b in new[] { "pics/space", "pics2" })
            WaitFor(b);
        var got = 0;
        AssetBundleLoader.LoadAssetAsync("base", "Assets/base.txt", "", _ => got++);
        // Takes pics/space and pics2 but leaves base and art, although pics/space was what brought
        // them in. The pending request for an asset of base is dropped too: both request counts
        // are logged as 0 and its callback does not run in the next five frames, even though base
        // stays loaded.
        AssetBundleLoader.UnloadAssetBundlePrefix("pics");
        Assert.Equal(["Linux", "base", "art"], AssetBundleLoader.LoadedAssetBundleNames);
        Assert.Contains("卸载ab pics/space", m_f.Log.Texts(LogLevel.Info));
        Assert.Contains("m_requestAssetBundles=0    m_requestAssets=0", m_f.Log.Texts(LogLevel.Info));
        m_f.Step(5);
        Assert.Equal(0, got);
    }

    [Fact]
    public void Failures_follow_the_table_and_are_logged_once()
    {
        // The common set is not used here, so ab_lua has no file. The file of "gone" is deleted
        // after the manifest is written, so the manifest still lists a bundle that cannot be
        // opened.
        m_bundles.Add("art", [], Txt("Assets/art.txt", "art")).Add("../outside", []).Add("gone", []).WriteManifest();
        File.Delete(m_bundles.Path + "gone");
        File.WriteAllBytes(m_bundles.Path + "ab_data", [1, 2, 3]);
        Initialize();

        // A missing plain bundle: the request never completes, and says why once.
        bool called = false;
        AssetBundleLoader.LoadAssetAsync("gone", "Assets/x.txt", "", _ => called = true);
        StepUntil(() => m_f.Log.Texts(LogLevel.Error).Any());
        // The extra frames give a repeated error time to show. The two-argument Assert.Single
        // demands exactly one entry equal to the text and allows other errors beside it.
        m_f.Step(20);
        Assert.False(called);
        Assert.Single(m_f.Log.Texts(LogLevel.Error), "bundle gone: file not found: " + m_bundles.Path + "gone");

        // A missing encrypted bundle raises to the caller.
        var e = Assert.Throws<FileNotFoundException>(() => AssetBundleLoader.LoadAssetBundle("ab_lua"));
        Assert.StartsWith("bundle ab_lua: file not found: " + m_bundles.Path + "ab_lua", e.Message);

        // A name that leaves the bundle folder is refused.
        AssetBundleLoader.LoadAssetBundle("../outside");
        AssetBundleLoader.LoadAssetBundle("/etc/passwd");
        AssetBundleLoader.LoadAssetBundle("a\\b");
        // The three refused forms are a parent step, a rooted path and a backslash. Being listed
        // in the manifest does not help "../outside".
        Assert.Equal(3, m_f.Log.Texts(LogLevel.Error).Count(l => l.Contains(": refused: a bundle name is names joined by '/'", StringComparison.Ordinal)));

        // Damaged encrypted data is not decoded into garbage.
        Routine wait = m_host.StartRoutine(AssetBundleLoader.AsyncLoadAssetBundle("ab_data"));
        StepUntil(() => m_f.Log.Texts(LogLevel.Error).Contains("bundle ab_data: wrong key or damaged file"));
        m_f.Step(10);
        // The wait completes without a bundle instead of holding its routine for ever.
        Assert.True(wait.isDone);
        Assert.Null(AssetBundleLoader.GetLoadedAssetBundle("ab_data"));
        Assert.Single(m_f.Log.Texts(LogLevel.Error), "bundle ab_data: wrong key or damaged file");
    }

    [Fact]
    public void A_manifest_bundle_without_a_manifest_is_named()
    {
        // Puts a readable bundle holding one unrelated text asset where the manifest bundle is
        // expected, so opening it succeeds and only the manifest lookup fails.
        File.WriteAllBytes(m_bundles.Path + "Linux", AssetBundleFormat.Write([("other", AssetKind.Text, [1])]));
        m_host.StartRoutine(AssetBundleLoader.Initialize(m_bundles.Path, ResourceMode.Internet, false));
        StepUntil(() => m_f.Log.Texts(LogLevel.Error).Any());
        Assert.Equal(["bundle Linux: holds no manifest (\"AssetBundleManifest\"), so no bundle can be loaded"], m_f.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_wrong_key_is_reported_once()
    {
        Standard();
        Initialize();
        // The key changes after Initialize, so the manifest is already loaded and only ab_lua
        // meets the wrong key.
        ANativeRuntime.SetAssetBundleSecret(1111, 2222, 3333, 4444);
        try
        {
            // Three requests for the same bundle must leave a single error, so a failure is
            // remembered and not reported again.
            for (int i = 0; i < 3; i++)
                AssetBundleLoader.LoadAssetBundle("ab_lua");
            m_f.Step(3);
            Assert.Equal(["bundle ab_lua: wrong key or damaged file"], m_f.Log.Texts(LogLevel.Error));
            Assert.Null(AssetBundleLoader.GetLoadedAssetBundle("ab_lua"));
        }
        finally
        {
            // The key is static and outlives this test. Without this step, later tests that load
            // encrypted bundles would start with the wrong one.
            ANativeRuntime.SetAssetBundleSecret(7391, 2846, 5102, 9637);
        }
    }

    /// <summary>
    /// Either condition alone closes the gate: Local mode without realtime resources, or realtime
    /// resources in a mode that otherwise loads bundles. Initialize still completes, but the
    /// manifest stays null and not even "Linux" is loaded, although the files are there.
    /// </summary>
    [Theory]
    [InlineData(ResourceMode.Local, false)]
    [InlineData(ResourceMode.LocalSimulate, true)]
    public void Outside_the_gate_asset_loads_are_ignored(ResourceMode mode, bool realtime)
    {
        Standard();
        Initialize(mode, realtime);
        Assert.Null(AssetBundleLoader.Manifest);
        bool called = false;
        AssetBundleLoader.LoadAssetAsync("art", "Assets/art.txt", "", _ => called = true);
        m_f.Step(10);
        Assert.False(called);
        Assert.Null(AssetBundleLoader.LoadAssetSync("art", "Assets/art.txt", typeof(TextAsset)));
        Assert.Empty(AssetBundleLoader.LoadedAssetBundleNames);
    }
}

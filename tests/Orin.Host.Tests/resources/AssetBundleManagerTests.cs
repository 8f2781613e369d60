/*
 * Checks AssetBundleManager, which counts references per bundle, maps variant names and keeps an
 * error text per failed bundle. The constructor writes one encrypted set for all tests, and each
 * test runs Initialize as a routine before loading. Loads return operations that the RoutineHost
 * runs while StepUntil advances frames. The manager's tables are reached through static members,
 * so counts are read straight from the class.
 */
using AssetBundles;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The counting bundle manager over encrypted bundles in a scratch folder.</summary>
public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly GameUtilFixture m_f = new();
    private readonly BundleFolder m_bundles;
    private readonly RoutineHost m_host;

    public AssetBundleManagerTests()
    {
        // With EncryptAll the bundles without the ab_ prefix are encrypted too, so each load here
        // goes through decryption.
        m_bundles = new BundleFolder(Path.Combine(m_f.Script.Root, "bundles")) { EncryptAll = true };
        // The two pics/big variants hold an asset of the same name with different text, so the
        // text read back tells which variant answered. pics/big names the hd variant as its
        // dependency, and the names given to WriteManifest are the ones recorded as variants.
        m_bundles
            .Add("base", [], Txt("Assets/base.txt", "base"))
            .Add("ui", ["base"], Txt("Assets/ui.txt", "ui"))
            .Add("pics/big.hd", [], Txt("Assets/big.txt", "hd"))
            .Add("pics/big.sd", [], Txt("Assets/big.txt", "sd"))
            .Add("pics/big", ["pics/big.hd"], Txt("Assets/user.txt", "user"))
            .Add("broken", [])
            .WriteManifest("pics/big.hd", "pics/big.sd");
        // Overwritten after the manifest is written, so "broken" is a listed bundle whose content
        // cannot be decrypted.
        File.WriteAllBytes(m_bundles.Path + "broken", [9, 9, 9]);
        m_host = RoutineHost.Make();
    }

    public void Dispose() => m_f.Dispose();

    private static (string, AssetKind, byte[]) Txt(string name, string text) => (name, AssetKind.Text, BundleFolder.Text(text));

    /// <summary>
    /// Starts the manager with one active variant and checks that the mode, folder and variant are
    /// logged together.
    /// </summary>
    private void Initialize(string variant = "hd")
    {
        Routine r = m_host.StartRoutine(AssetBundleManager.GetInstance().Initialize(m_bundles.Path, ResourceMode.Internet, false, variant));
        StepUntil(() => r.isDone);
        Assert.Contains("资源模式=Internet  实时资源=False   ab目录=" + m_bundles.Path + "   variant=" + variant, m_f.Log.Texts(LogLevel.Info));
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            m_f.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out: " + string.Join("\n", m_f.Log.Texts(LogLevel.Error)));
    }

    /// <summary>
    /// Loads an asset by running the returned operation as a routine and gives its text, or null
    /// when the operation ends without an asset. Each call adds one to the bundle's count. It needs
    /// a loaded manifest, since LoadAssetAsync returns null without one.
    /// </summary>
    private string? Text(string bundle, string asset)
    {
        AssetBundleLoadAssetOperation op = AssetBundleManager.LoadAssetAsync(bundle, asset, "")!;
        Routine r = m_host.StartRoutine(op);
        StepUntil(() => r.isDone);
        return op.GetAsset<TextAsset>()?.text;
    }

    [Fact]
    public void Counts_rise_per_load_and_dependencies_go_with_their_bundle()
    {
        Initialize();
        Assert.Equal("ui", Text("ui", "Assets/ui.txt"));
        Assert.Equal((1, 1), (AssetBundleManager.ReferencedCount("ui"), AssetBundleManager.ReferencedCount("base")));
        // A second load raises only the bundle's own count, ui from 1 to 2, while base stays at 1.
        // The first unload then takes one from both, giving 1 and 0, and the second brings ui to
        // 0.
        AssetBundleManager.LoadAssetBundle("ui");
        Assert.Equal((2, 1), (AssetBundleManager.ReferencedCount("ui"), AssetBundleManager.ReferencedCount("base")));

        AssetBundleManager.UnloadAssetBundle("ui");
        Assert.Equal((1, 0), (AssetBundleManager.ReferencedCount("ui"), AssetBundleManager.ReferencedCount("base")));
        AssetBundleManager.UnloadAssetBundle("ui");
        Assert.Equal(0, AssetBundleManager.ReferencedCount("ui"));
        AssetBundleManager.CountLoadedAssetBundle();
        // Once ui and base are gone only the manifest bundle is left, with the one reference it
        // got from Initialize.
        Assert.Equal(["遍历已加载的 assetbundleName=Linux  referencedCount=1"],
            m_f.Log.Texts(LogLevel.Info).Where(l => l.StartsWith("遍历", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bundle_is_handed_out_only_once_its_dependency_has_loaded()
    {
        Initialize();
        AssetBundleManager.LoadAssetBundle("ui");
        // No frame has been stepped yet, so the bundle cannot be ready.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("ui", out _));
        StepUntil(() => AssetBundleManager.ReferencedCount("ui") == 1);
        LoadedAssetBundle? ui = AssetBundleManager.GetLoadedAssetBundle("ui", out string? error);
        // ui and base may finish in the same frame or in different ones. Comparing the two
        // booleans covers both cases: ui is handed out exactly when base is counted as loaded.
        Assert.Equal(AssetBundleManager.ReferencedCount("base") == 1, ui != null);
        Assert.Null(error);
        StepUntil(() => AssetBundleManager.GetLoadedAssetBundle("ui", out _) != null);
        AssetBundleManager.AssetBundleLoadeds();
        Assert.DoesNotContain(m_f.Log.Texts(LogLevel.Info), l => l.StartsWith("ab依赖丢失", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hd", "hd")]
    [InlineData("sd", "sd")]
    public void Variant_names_map_to_the_active_variant(string active, string expected)
    {
        Initialize(active);
        // With sd active, pics/big.hd becomes pics/big.sd; with hd active it stays as it is. "abc"
        // is not in the manifest and "ui" has no variant, so both come back unchanged.
        Assert.Equal("pics/big." + active, AssetBundleManager.RemapVariantName("pics/big.hd"));
        Assert.Equal("abc", AssetBundleManager.RemapVariantName("abc"));
        Assert.Equal("ui", AssetBundleManager.RemapVariantName("ui"));
        Assert.Equal(expected, Text("pics/big.hd", "Assets/big.txt"));
        // The dependency recorded for "pics/big" is mapped too, and counts the loaded variant once more.
        Assert.Equal("user", Text("pics/big", "Assets/user.txt"));
        Assert.Equal(2, AssetBundleManager.ReferencedCount("pics/big." + active));
        // The inactive variant is never loaded, not even in the sd case, where the manifest's
        // dependency names hd.
        Assert.Equal(0, AssetBundleManager.ReferencedCount(active == "hd" ? "pics/big.sd" : "pics/big.hd"));
    }

    [Fact]
    public void Errors_are_kept_per_bundle_and_end_a_waiting_routine()
    {
        Initialize();
        AssetBundleLoadAssetOperation op = AssetBundleManager.LoadAssetAsync("broken", "Assets/x.txt", "")!;
        Routine r = m_host.StartRoutine(op);
        // A failed bundle has to end the operation, or a routine waiting on it would never resume.
        // The operation is then done with a null asset.
        StepUntil(() => r.isDone);
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains("bundle broken: wrong key or damaged file", m_f.Log.Texts(LogLevel.Error));
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("broken", out string? error));
        Assert.Equal("bundle broken: wrong key or damaged file", error);

        // Unloading everything also clears the kept errors, so the same query now gives neither a
        // bundle nor an error.
        AssetBundleManager.UnloadAllAssetBundle();
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("broken", out error));
        Assert.Null(error);
        Assert.Equal((0, 1), AssetBundleManager.Counts);
    }

    [Fact]
    public void Before_the_manifest_nothing_loads_and_level_operations_only_wait()
    {
        // Realtime resources keep the manifest from loading, so the load calls return null instead
        // of an operation.
        Routine r = m_host.StartRoutine(AssetBundleManager.GetInstance().Initialize(m_bundles.Path, ResourceMode.LocalSimulate, true, "hd"));
        StepUntil(() => r.isDone);
        Assert.Null(AssetBundleManager.LoadAssetAsync("ui", "Assets/ui.txt", ""));
        Assert.Null(AssetBundleManager.LoadLevelAsync("ui", "Level", false));
        // Cleared explicitly so that the next call is certain to meet no manifest and log the
        // message.
        AssetBundleManager.AssetBundleManifestObject = null;
        AssetBundleManager.LoadAssetBundle("ui");
        Assert.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()", m_f.Log.Texts(LogLevel.Error));

        Initialize();
        AssetBundleLoadOperation level = AssetBundleManager.LoadLevelAsync("ui", "Level", true)!;
        m_f.Step(20);
        // Twenty frames are far more than a bundle load takes here, yet the level operation stays
        // unfinished and is still counted as in progress.
        Assert.False(level.IsDone());
        Assert.Equal(1, AssetBundleManager.Counts.InProgress);

        // The argument holds whole names, not prefixes: "u" also begins "ui", yet exactly one
        // unload line for ui is expected.
        AssetBundleManager.ForceUnloadAssetBundle(["u", "ui"]);
        Assert.Single(m_f.Log.Texts(LogLevel.Info), "强制卸载 assetBundle = ui");
    }
}

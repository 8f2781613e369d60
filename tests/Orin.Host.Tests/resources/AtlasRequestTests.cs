/*
 * Checks how ResourcesManager supplies sprite atlases to templates that name them. The constructor
 * writes two atlas bundles and initializes the loader; each test then creates the manager and
 * loads an icon template through SpriteOf, which makes the engine ask for the atlas. The sprite is
 * there at once if the atlas bundle is loaded, otherwise frames must be stepped first. The log
 * line counted by Asked shows how often the engine really asked.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The resource manager answers the engine's atlas requests from the bundles: at once from a
/// loaded one, after loading the bundle named after the atlas (with its dependencies) otherwise.</summary>
public sealed class AtlasRequestTests : IDisposable
{
    /// <summary>
    /// The way .NET prints the closed generic callback type, as it appears in the log line that
    /// Asked matches.
    /// </summary>
    private const string Action = "System.Action`1[Orin.Engine.SpriteAtlas]";
    private readonly GameUtilFixture m_f = new();
    private readonly BundleFolder m_bundles;
    private readonly RoutineHost m_host;

    public AtlasRequestTests()
    {
        m_bundles = new BundleFolder(Path.Combine(m_f.Script.Root, "bundles"));
        // Covers both ways an atlas names its texture: a plain path inside its own bundle, and a
        // bundle and asset pair pointing into another. The second form is why atlas/ui depends on
        // art.
        m_bundles
            .Add("pics/space", [],
                ("Assets/Arts/pics/space/sheet.png", AssetKind.Texture, new Texture2D(8, 4).EncodeToPNG()),
                ("Assets/Arts/pics/space/space.spriteatlas", AssetKind.SpriteAtlas, BundleFolder.Text(
                    """{ "texture": "Assets/Arts/pics/space/sheet.png", "sprites": [ { "name": "ship", "rect": [0, 0, 4, 4] } ] }""")))
            .Add("art", [], ("Assets/Art/ui.png", AssetKind.Texture, new Texture2D(4, 4).EncodeToPNG()))
            .Add("atlas/ui", ["art"],
                ("Assets/Atlas/ui.spriteatlas", AssetKind.SpriteAtlas, BundleFolder.Text(
                    """{ "texture": { "bundle": "art", "asset": "Assets/Art/ui.png" }, "sprites": [ { "name": "ok", "rect": [0, 0, 2, 2] } ] }""")))
            .WriteManifest();
        m_host = RoutineHost.Make();
        PendingLoad.finishByNextFrame = true;
        // The manager and the loader each hold a mode, so both are set to the same one.
        ResourcesManager.m_LoadResourcesMode = ResourceMode.LocalSimulate;
        Routine init = m_host.StartRoutine(AssetBundleLoader.Initialize(m_bundles.Path, ResourceMode.LocalSimulate, false));
        StepUntil(() => init.isDone);
    }

    public void Dispose() => m_f.Dispose();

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
    /// Registers the icon template anew under the same path, loads it and reads the sprite straight
    /// away, so null means the atlas was not available at that moment. In the $$ raw string,
    /// doubled braces insert values and single ones are JSON.
    /// </summary>
    private static Sprite? SpriteOf(string atlas, string sprite)
    {
        Resources.RegisterTemplate("Prefabs/Icon", $$"""
            { "name": "Icon", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "atlas": "{{atlas}}", "sprite": "{{sprite}}" } } } ] }
            """);
        return Resources.Load("Prefabs/Icon")!.GetComponent<SpriteRenderer>()!.sprite;
    }

    /// <summary>
    /// Counts exact log lines, so a repeated request for the same atlas would show as 2.
    /// </summary>
    private int Asked(string tag) => m_f.Log.Texts(LogLevel.Info).Count(t => t == $"OnAtlasRequested tag={tag}  action={Action}");

    [Fact]
    public void An_atlas_of_a_loaded_bundle_is_answered_at_once_and_one_of_an_unloaded_bundle_once_that_has_loaded()
    {
        Routine space = m_host.StartRoutine(AssetBundleLoader.AsyncLoadAssetBundle("pics/space"));
        StepUntil(() => space.isDone);
        // The manager has to exist before the first template is loaded, because it is what answers
        // the atlas request.
        ResourcesManager.GetInstance();

        Sprite? ship = SpriteOf("space", "ship");
        Assert.NotNull(ship);
        // Reference equality: the template gets the very sprite object that the bundle's atlas
        // hands out.
        Assert.Same(AssetBundleLoader.GetLoadedAssetBundle("pics/space")!.LoadAsset<SpriteAtlas>("Assets/Arts/pics/space/space.spriteatlas")!.GetSprite("ship"), ship);
        Assert.Equal(1, Asked("space"));

        // "atlas/ui" is not loaded: the first document goes without, the bundle and its dependency load,
        // and the next document gets the sprite without asking again.
        Assert.Null(SpriteOf("ui", "ok"));
        // Asked again with no frame stepped, while the bundle is still loading. The count of 1
        // below shows that a pending request is not repeated.
        Assert.Null(SpriteOf("ui", "ok"));
        StepUntil(() => SpriteAtlasManager.GetAtlas("ui") != null);
        Assert.NotNull(AssetBundleLoader.GetLoadedAssetBundle("art"));
        // The texture in art is 4 pixels wide and the space sheet 8, so the width proves the
        // texture came from the dependency.
        Assert.Equal(4, SpriteOf("ui", "ok")!.texture.width);
        Assert.Equal(1, Asked("ui"));
        Assert.Empty(m_f.Log.Texts(LogLevel.Warning));

        // No bundle matches this tag, so it ends in a warning. The check for no warnings therefore
        // has to come before it.
        Assert.Null(SpriteOf("nothing", "ok"));
        Assert.Contains("atlas 'nothing' was requested: no loaded bundle holds it and no bundle is named after it", m_f.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_disabled_manager_answers_nothing()
    {
        Routine space = m_host.StartRoutine(AssetBundleLoader.AsyncLoadAssetBundle("pics/space"));
        StepUntil(() => space.isDone);
        ResourcesManager manager = ResourcesManager.GetInstance();
        manager.enabled = false;

        // While disabled, the manager neither supplies the atlas nor logs the request.
        Assert.Null(SpriteOf("space", "ship"));
        Assert.Equal(0, Asked("space"));

        manager.enabled = true;
        m_f.Step();
        // The unanswered request did not block the atlas for good: loading the template again asks
        // afresh, and the count goes from 0 to 1.
        Assert.NotNull(SpriteOf("space", "ship"));
        Assert.Equal(1, Asked("space"));
    }
}

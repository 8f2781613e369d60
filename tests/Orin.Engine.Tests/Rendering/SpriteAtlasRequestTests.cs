/*
 * Loads small JSON templates whose renderers refer to sprites by atlas and checks what the
 * SpriteAtlasManager does in between. Handlers must be subscribed before Resources.Load, because
 * building the document raises the request; the handler gets the tag and a callback that registers
 * the atlas. Tests call that callback at once, in a later frame, or after an engine reset, then
 * compare the sprites by identity.
 */
namespace Orin.Engine.Tests;

/// <summary>Documents that name a sprite by atlas tag: the atlas is asked for when it is not
/// registered, an answer during the request serves the reference, a later answer the next ones.</summary>
public sealed class SpriteAtlasRequestTests : EngineTest
{
    /// <summary>
    /// Child "b" asks for "ship(Clone)" and is still expected to get the very sprite called "ship",
    /// so the suffix must not defeat the lookup.
    /// </summary>
    private const string TwoShips = """
        { "name": "Fleet", "children": [
            { "name": "a", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "atlas": "ui", "sprite": "ship" } } } ] },
            { "name": "b", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "atlas": "ui", "sprite": "ship(Clone)" } } } ] } ] }
        """;

    private static SpriteAtlas Atlas(string name)
    {
        // The tag goes only into the texture's name, so that is where the atlas gets the name it
        // is registered under.
        var texture = new Texture2D(8, 4) { name = name };
        return SpriteAtlas.FromRects(texture, [("ship", new Rect(0, 0, 4, 4)), ("boat", new Rect(4, 0, 4, 4))]);
    }

    /// <summary>
    /// Gives null when the child, its renderer or the sprite itself is missing.
    /// </summary>
    private static Sprite? ShipOf(SceneObject? fleet, string child) =>
        fleet?.node.Find(child)?.sceneObject.GetComponent<SpriteRenderer>()?.sprite;

    [Fact]
    public void An_answer_during_the_request_serves_every_reference_and_the_atlas_is_asked_for_once()
    {
        SpriteAtlas ui = Atlas("ui");
        var asked = new List<string>();
        var registered = new List<SpriteAtlas>();
        SpriteAtlasManager.atlasRegistered += registered.Add;
        // The first handler throws: it is logged and the next one still gets the request.
        SpriteAtlasManager.atlasRequested += (tag, answer) => throw new InvalidOperationException("broken handler");
        SpriteAtlasManager.atlasRequested += (tag, answer) =>
        {
            asked.Add(tag);
            if (tag == "ui") answer(ui);
        };
        Resources.RegisterTemplate("Prefabs/Fleet", TwoShips);

        SceneObject fleet = EngineObject.Instantiate(Resources.Load("Prefabs/Fleet")!);

        Assert.Same(ui.GetSprite("ship"), ShipOf(fleet, "a"));
        Assert.Same(ui.GetSprite("ship"), ShipOf(fleet, "b"));
        Assert.Equal(["ui"], asked);
        // Two references were served but the event fired once, because the answer registers the
        // atlas a single time.
        Assert.Equal([ui], registered);
        Assert.Same(ui, SpriteAtlasManager.GetAtlas("ui"));
        Assert.Contains(Recorder.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("broken handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_answer_the_document_says_which_atlas_is_missing_and_a_later_answer_serves_the_next_load()
    {
        Action<SpriteAtlas>? kept = null;
        int requests = 0;
        SpriteAtlasManager.atlasRequested += (tag, answer) =>
        {
            requests++;
            kept = answer;
        };
        Resources.RegisterTemplate("Prefabs/Fleet", TwoShips);

        // The fields are left empty, each with its error.
        SceneObject? unserved = Resources.Load("Prefabs/Fleet");
        Assert.Null(ShipOf(unserved, "a"));
        Assert.Null(ShipOf(unserved, "b"));
        Assert.Equal(2, Recorder.Errors.Count(e => e.Contains("atlas 'ui' is not loaded and no handler of the atlas requests supplied it", StringComparison.Ordinal)));
        // Two references in one frame ask once.
        Assert.Equal(1, requests);

        // The handler answers later (its bundle has loaded): the next document is served without asking.
        SpriteAtlas ui = Atlas("ui");
        // The first call registers the atlas. The second offers another one with the same tag, and
        // the sprite check below shows that the first is kept.
        kept!(ui);
        kept(Atlas("ui"));
        // Moves to a new frame, so the request count stays at 1 because the atlas is registered,
        // not because of the limit within one frame.
        Step();
        // Registering again makes Load build the document anew; the template loaded above has
        // empty sprite fields.
        Resources.RegisterTemplate("Prefabs/Fleet", TwoShips);
        SceneObject? fleet = Resources.Load("Prefabs/Fleet");
        Assert.Same(ui.GetSprite("ship"), ShipOf(fleet, "a"));
        Assert.Equal(1, requests);

        Resources.RegisterTemplate("Prefabs/Odd", """
            { "name": "Odd", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "atlas": "ui", "sprite": "plane" } } } ] }
            """);
        Assert.Null(Resources.Load("Prefabs/Odd")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Contains(Recorder.Errors, e => e.Contains("atlas 'ui' has no sprite 'plane'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_atlas_is_asked_for_again_and_answers_kept_past_a_reset_are_ignored()
    {
        SpriteAtlas first = Atlas("ui");
        Assert.True(SpriteAtlasManager.Register(first));
        // A tag that is already taken is refused with false.
        Assert.False(SpriteAtlasManager.Register(Atlas("ui")));
        Action<SpriteAtlas>? kept = null;
        SpriteAtlasManager.atlasRequested += (tag, answer) => kept = answer;

        // Once the registered atlas is destroyed, Request turns to the handlers again. This
        // handler only keeps the callback, so the result is null.
        EngineObject.DestroyImmediate(first);
        Assert.Null(SpriteAtlasManager.Request("ui"));
        Assert.NotNull(kept);

        // The callback was handed out before the reset, so calling it afterwards must register
        // nothing in the restarted engine.
        Engine.Reset();
        Engine.Start(new EngineOptions { DataPath = DataDir, UserDataPath = Path.Combine(DataDir, "user") });
        kept!(Atlas("ui"));
        Assert.Null(SpriteAtlasManager.GetAtlas("ui"));
    }
}

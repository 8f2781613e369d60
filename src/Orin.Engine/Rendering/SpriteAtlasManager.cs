namespace Orin.Engine;

/// <summary>
/// Atlases that content names by tag (the atlas's name) instead of holding them. A reference to an
/// atlas that is not registered raises <see cref="atlasRequested"/> with the tag and an answer; a
/// handler that has the atlas hands it to the answer, which registers it under the tag. An answer
/// given during the event serves the reference that asked; one given later serves the references
/// after it.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> registered = new(StringComparer.Ordinal);

    // Tags asked for and not answered, with the frame of the ask: one document naming an atlas many
    // times raises the event once per frame, not once per reference.
    private static readonly Dictionary<string, int> unanswered = new(StringComparer.Ordinal);
    private static int generation;

    /// <summary>Raised with the tag of an atlas that is needed and not registered, and the answer to call with it.</summary>
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Raised when an atlas is registered.</summary>
    public static event Action<SpriteAtlas>? atlasRegistered;

    /// <summary>The atlas registered under <paramref name="tag"/>, none when absent or destroyed since.</summary>
    public static SpriteAtlas? GetAtlas(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (!registered.TryGetValue(tag, out SpriteAtlas? atlas))
            return null;
        if (atlas)
            return atlas;
        registered.Remove(tag);
        return null;
    }

    /// <summary>Registers the atlas under its name; false when that tag already has a live atlas.</summary>
    public static bool Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        return Register(atlas.name, atlas);
    }

    /// <summary>The registered atlas of the tag, else the one a handler of <see cref="atlasRequested"/>
    /// hands back during the event; none when no handler answers at once.</summary>
    public static SpriteAtlas? Request(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (GetAtlas(tag) is SpriteAtlas known)
            return known;
        if (atlasRequested is not { } handlers)
            return null;
        if (unanswered.TryGetValue(tag, out int frame) && frame == Time.frameCount)
            return null;
        unanswered[tag] = Time.frameCount;
        int asked = generation;
        Action<SpriteAtlas> answer = atlas =>
        {
            if (asked == generation && atlas)
                Register(tag, atlas);
        };
        // Each handler on its own, so one that throws costs only its own call.
        foreach (Action<string, Action<SpriteAtlas>> handler in handlers.GetInvocationList().Cast<Action<string, Action<SpriteAtlas>>>())
        {
            try
            {
                handler(tag, answer);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            if (GetAtlas(tag) is SpriteAtlas given)
                return given;
        }
        return null;
    }

    internal static void Reset()
    {
        generation++;
        registered.Clear();
        unanswered.Clear();
        atlasRequested = null;
        atlasRegistered = null;
    }

    private static bool Register(string tag, SpriteAtlas atlas)
    {
        if (GetAtlas(tag) is not null)
            return false;
        registered[tag] = atlas;
        unanswered.Remove(tag);
        if (atlasRegistered is { } handlers)
        {
            foreach (Action<SpriteAtlas> handler in handlers.GetInvocationList().Cast<Action<SpriteAtlas>>())
            {
                try
                {
                    handler(atlas);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        return true;
    }
}

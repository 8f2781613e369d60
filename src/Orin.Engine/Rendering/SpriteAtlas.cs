namespace Orin.Engine;

/// <summary>Sprites packed together, found by name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    public int spriteCount => sprites.Count;

    public void Add(string spriteName, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        ArgumentNullException.ThrowIfNull(sprite);
        if (!sprites.ContainsKey(spriteName))
            order.Add(spriteName);
        sprites[spriteName] = sprite;
    }

    /// <summary>The sprite of that name; "(Clone)" at the end of the name is ignored. None when absent.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (spriteName is null)
            return null;
        if (sprites.TryGetValue(spriteName, out Sprite? s))
            return s;
        const string clone = "(Clone)";
        return spriteName.EndsWith(clone, StringComparison.Ordinal) ? sprites.GetValueOrDefault(spriteName[..^clone.Length]) : null;
    }

    /// <summary>Every sprite in the order added; returns how many.</summary>
    public int GetSprites(Sprite[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int n = Math.Min(destination.Length, order.Count);
        for (int i = 0; i < n; i++)
            destination[i] = sprites[order[i]];
        return n;
    }

    public IReadOnlyList<string> spriteNames => order;

    /// <summary>An atlas of a texture cut into named rectangles (pixels, bottom-left origin), pivots centred.</summary>
    public static SpriteAtlas FromRects(Texture2D texture, IEnumerable<(string Name, Rect Rect)> rects, float pixelsPerUnit = 100f)
    {
        var atlas = new SpriteAtlas { name = texture.name };
        foreach ((string n, Rect r) in rects)
        {
            Sprite s = Sprite.Create(texture, r, new Vector2(0.5f, 0.5f), pixelsPerUnit);
            s.name = n;
            atlas.Add(n, s);
        }
        return atlas;
    }
}

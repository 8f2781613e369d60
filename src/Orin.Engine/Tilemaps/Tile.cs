namespace Orin.Engine;

/// <summary>What a tile map cell shows: a sprite tinted by a colour. One tile may fill many cells.</summary>
public sealed class Tile : EngineObject
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;
}

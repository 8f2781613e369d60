namespace Orin.Engine;

/// <summary>One filled cell as documents write it: { "position": [x, y, z], "sprite": { "asset": … }, "color": [r, g, b, a] }.</summary>
public sealed class TilemapCell
{
    public Vector3Int position;
    public Sprite? sprite;
    public Color color = Color.white;
}

namespace Orin.Engine;

/// <summary>What a bundle entry's payload is. The numbers are stored in bundle files: never renumber.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, read as a <see cref="TextAsset"/> (texts and binary data alike).</summary>
    Text = 1,

    /// <summary>PNG or JPEG bytes: a <see cref="Texture2D"/>, or a whole-picture <see cref="Sprite"/>.</summary>
    Texture = 2,

    /// <summary>JSON: a rectangle of a texture of the same bundle.</summary>
    Sprite = 3,

    /// <summary>JSON: a texture of the same bundle cut into named sprites.</summary>
    SpriteAtlas = 4,

    /// <summary>WAV, OGG Vorbis or MP3 bytes.</summary>
    Audio = 5,

    /// <summary>An object template document.</summary>
    Template = 6,

    /// <summary>A scene document; loading the bundle makes the scene loadable by its name.</summary>
    Scene = 7,

    /// <summary>JSON: shader name, colours, numbers and textures.</summary>
    Material = 8,

    /// <summary>An animation clip document.</summary>
    AnimationClip = 9,

    /// <summary>An animator controller document; its clips are assets of the same bundle.</summary>
    AnimatorController = 10,

    /// <summary>TrueType or OpenType bytes.</summary>
    Font = 11,

    /// <summary>JSON: every bundle of a build, its dependencies and variants.</summary>
    Manifest = 12,
}

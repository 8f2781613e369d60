namespace Orin.Engine;

/// <summary>Bones per vertex a skinned mesh renderer uses: the strongest ones, weights scaled to sum to 1.</summary>
public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}

/// <summary>The quality settings' bones per vertex (more than four counts as four).</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}

namespace Orin.Engine;

/// <summary>Up to four bones moving one vertex, by index into the renderer's bones, with weights that sum to 1.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0;
    public int boneIndex1;
    public int boneIndex2;
    public int boneIndex3;
    public float weight0;
    public float weight1;
    public float weight2;
    public float weight3;

    public BoneWeight(int bone, float weight = 1f)
    {
        boneIndex0 = bone;
        weight0 = weight;
        boneIndex1 = boneIndex2 = boneIndex3 = 0;
        weight1 = weight2 = weight3 = 0f;
    }

    /// <summary>The same bones with weights scaled to sum to 1 (all on bone 0 when they sum to nothing).</summary>
    public readonly BoneWeight normalized
    {
        get
        {
            float sum = weight0 + weight1 + weight2 + weight3;
            if (!(sum > 1e-8f))
                return new BoneWeight(boneIndex0);
            BoneWeight w = this;
            (w.weight0, w.weight1, w.weight2, w.weight3) = (weight0 / sum, weight1 / sum, weight2 / sum, weight3 / sum);
            return w;
        }
    }

    public readonly bool Equals(BoneWeight other) =>
        (boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3)
        == (other.boneIndex0, other.boneIndex1, other.boneIndex2, other.boneIndex3, other.weight0, other.weight1, other.weight2, other.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight w && Equals(w);

    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}

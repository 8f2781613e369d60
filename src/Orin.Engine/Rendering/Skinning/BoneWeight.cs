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

    /// <summary>Only the <paramref name="bones"/> strongest of the four (1, 2 or 4), their weights scaled to sum to 1.</summary>
    public readonly BoneWeight Limited(int bones)
    {
        if (bones >= 4)
            return this;
        Span<(int Bone, float Weight)> w = [(boneIndex0, weight0), (boneIndex1, weight1), (boneIndex2, weight2), (boneIndex3, weight3)];
        // the strongest first; a stable insertion sort of four
        for (int i = 1; i < 4; i++)
        {
            for (int j = i; j > 0 && w[j].Weight > w[j - 1].Weight; j--)
                (w[j], w[j - 1]) = (w[j - 1], w[j]);
        }
        var limited = new BoneWeight { boneIndex0 = w[0].Bone, weight0 = w[0].Weight };
        if (bones >= 2)
            (limited.boneIndex1, limited.weight1) = (w[1].Bone, w[1].Weight);
        return limited.normalized;
    }

    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}

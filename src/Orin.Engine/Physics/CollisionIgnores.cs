/*
 * Holds two symmetric relations, one between single colliders and one between layers; Ignores says
 * yes when either holds. Both are static state that lasts until Reset. Setters and lookups go
 * through the same Key and CheckLayer, so the order in which a pair is given makes no difference.
 */
namespace Orin.Engine;

/// <summary>Which pairs of colliders and of layers do not interact (no trigger notifications).</summary>
internal static class CollisionIgnores
{
    private static readonly HashSet<(int, int)> pairs = [];
    /// <summary>
    /// Bit b of entry a is set when layers a and b are ignored; SetLayers writes both halves, so a
    /// lookup needs to read one.
    /// </summary>
    private static readonly uint[] layerMatrix = new uint[32];

    public static void Reset()
    {
        pairs.Clear();
        Array.Clear(layerMatrix);
    }

    public static void SetPair(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
            pairs.Add(Key(a, b));
        else
            pairs.Remove(Key(a, b));
    }

    public static bool IsPairIgnored(Collider a, Collider b) => pairs.Count > 0 && pairs.Contains(Key(a, b));

    public static void SetLayers(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
    }

    public static bool AreLayersIgnored(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (layerMatrix[layer1] & (1u << layer2)) != 0;
    }

    public static bool Ignores(Collider a, Collider b) =>
        IsPairIgnored(a, b) || AreLayersIgnored(a.sceneObject.layer, b.sceneObject.layer);

    /// <summary>
    /// The smaller instance ID goes first: (7, 3) and (3, 7) both become (3, 7).
    /// </summary>
    private static (int, int) Key(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x, y) : (y, x);
    }

    private static void CheckLayer(int layer, string parameter)
    {
        // As uint a negative layer becomes huge, so one comparison rejects both ends.
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(parameter, layer, "a layer is 0 to 31");
    }
}

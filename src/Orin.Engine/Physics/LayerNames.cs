namespace Orin.Engine;

/// <summary>The names of the 32 layers: the built-in ones, over which the game's settings are laid.</summary>
internal static class LayerNames
{
    private static readonly string[] names = new string[32];

    static LayerNames() => Reset();

    public static void Reset() => Set(new Dictionary<int, string>());

    /// <summary>The built-in names, then the given ones (which may rename a built-in layer).</summary>
    public static void Set(IReadOnlyDictionary<int, string> layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        foreach (var (layer, name) in layerNames)
        {
            if ((uint)layer > 31)
                throw new ArgumentOutOfRangeException(nameof(layerNames), layer, $"layer {layer} named '{name}' is outside 0 to 31");
        }
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[Physics.IgnoreRaycastLayer] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        foreach (var (layer, name) in layerNames)
            names[layer] = name ?? "";
    }

    public static int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return -1;
        return Array.IndexOf(names, name);
    }

    public static string NameOf(int layer) => (uint)layer > 31 ? "" : names[layer];
}

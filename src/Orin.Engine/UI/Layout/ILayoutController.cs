namespace Orin.Engine;

/// <summary>A layout group or size fitter as the rebuilder sees it.</summary>
internal interface ILayoutController
{
    LayoutState layoutState { get; }

    /// <summary>The controller's own settings, to see when one changed since the last layout.</summary>
    LayoutKey SettingsKey();

    void SetLayout();
}

/// <summary>What a controller was laid out with, and whether it must be laid out again.</summary>
internal sealed class LayoutState
{
    public bool dirty = true;
    public LayoutKey key;
    public Vector2 size;
    public int childrenVersion = -1;
}

/// <summary>A controller's settings as plain values (unused slots stay 0).</summary>
internal readonly record struct LayoutKey(float A, float B, float C, float D, int Flags, int Left, int Right, int Top, int Bottom, int Count);

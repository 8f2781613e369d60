/*
 * Stores per-object layout sizes and reports changes to them. Each property setter goes through
 * Set, which hands the backing field and the node to LayoutRebuilder, so code in this class should
 * not write the fields directly.
 */
namespace Orin.Engine;

/// <summary>Sizes that layout groups and fitters use for its object in place of the measured ones;
/// a negative value means not set. A change tells the layouts above.</summary>
public sealed class LayoutElement : UIBehaviour
{
    private bool ignoreLayoutValue;
    /// <summary>
    /// All sizes start at -1, so a new element overrides nothing. Zero is a real value, not
    /// "unset".
    /// </summary>
    private float minWidthValue = -1f;
    private float minHeightValue = -1f;
    private float preferredWidthValue = -1f;
    private float preferredHeightValue = -1f;
    private float flexibleWidthValue = -1f;
    private float flexibleHeightValue = -1f;

    public bool ignoreLayout
    {
        get => ignoreLayoutValue;
        set => Set(ref ignoreLayoutValue, value);
    }

    public float minWidth
    {
        get => minWidthValue;
        set => Set(ref minWidthValue, value);
    }

    public float minHeight
    {
        get => minHeightValue;
        set => Set(ref minHeightValue, value);
    }

    public float preferredWidth
    {
        get => preferredWidthValue;
        set => Set(ref preferredWidthValue, value);
    }

    public float preferredHeight
    {
        get => preferredHeightValue;
        set => Set(ref preferredHeightValue, value);
    }

    public float flexibleWidth
    {
        get => flexibleWidthValue;
        set => Set(ref flexibleWidthValue, value);
    }

    public float flexibleHeight
    {
        get => flexibleHeightValue;
        set => Set(ref flexibleHeightValue, value);
    }

    /// <summary>
    /// The field goes by reference so that one helper can serve both the bool and the float
    /// properties.
    /// </summary>
    private void Set<T>(ref T field, T value) => LayoutRebuilder.SetContent(ref field, value, node);

    /// <summary>
    /// Switching the component on or off changes none of its values, so no setter would report it
    /// and the layouts above are told here.
    /// </summary>
    protected override void OnEnable() => LayoutRebuilder.ContentChanged(node);

    protected override void OnDisable() => LayoutRebuilder.ContentChanged(node);
}

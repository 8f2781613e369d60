namespace Orin.Engine;

/// <summary>Sizes that layout groups and fitters use for its object in place of the measured ones;
/// a negative value means not set.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}

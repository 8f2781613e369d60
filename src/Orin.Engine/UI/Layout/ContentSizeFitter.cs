/*
 * Resizes a rectangle to the sizes LayoutUtility measures for it, one axis at a time. Enabling
 * registers the fitter with LayoutRebuilder, and SetLayout then fits each axis by its own mode.
 */
namespace Orin.Engine;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (its layout group or text).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    private readonly LayoutState state = new();

    LayoutState ILayoutController.layoutState => state;

    /// <summary>
    /// Both modes share one int, the vertical one from bit 4 up, so changing either changes the
    /// key: PreferredSize across with MinSize down gives 2 | 1 &lt;&lt; 4 = 18.
    /// </summary>
    LayoutKey ILayoutController.SettingsKey() => new(0f, 0f, 0f, 0f, (int)horizontalFit | ((int)verticalFit << 4), 0, 0, 0, 0, 0);

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    public void SetLayout()
    {
        if (rectNode is not { } self)
            return;
        Fit(self, 0, horizontalFit);
        // Height comes second, so it is measured when the new width is already set.
        Fit(self, 1, verticalFit);
    }

    private static void Fit(RectNode self, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(self, axis) : LayoutUtility.GetPreferredSize(self, axis);
        // Differences up to 0.001 are ignored, so rounding noise does not resize the rectangle.
        if (MathF.Abs(self.rect.size[axis] - size) > 0.001f)
            self.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);
}

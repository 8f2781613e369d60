using Orin.Engine;

namespace Orin.Host;

/// <summary>A horizontal bar from 0 to 1: the fill's right edge is anchored at the value.</summary>
public sealed class UpdateProgressBar : ScriptComponent
{
    private float current;

    public RectNode? fill;

    public float value
    {
        get => current;
        set
        {
            current = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fill == null) return;
            fill.anchorMin = new Vector2(0f, fill.anchorMin.y);
            fill.anchorMax = new Vector2(current, fill.anchorMax.y);
        }
    }
}

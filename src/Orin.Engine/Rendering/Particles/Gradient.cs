/*
 * Turns a time, and where needed a random number, into a particle colour. Gradient keeps colour
 * keys and alpha keys in two arrays sorted by time, and its Evaluate relies on that order when it
 * scans for the two neighbouring keys. MinMaxGradient holds a mode beside fixed colours and
 * gradients, and its Evaluate uses the mode to choose which of them to read, calling
 * Gradient.Evaluate for the gradient modes.
 */
namespace Orin.Engine;

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>Colours over 0 to 1, blended linearly between keys (colour and alpha apart); before the first key its
/// value holds, after the last the last. No keys: white. Documents give
/// { "colors": [[time, r, g, b], …], "alphas": [[time, a], …] }.</summary>
public sealed class Gradient
{
    private GradientColorKey[] colors = [];
    private GradientAlphaKey[] alphas = [];

    public GradientColorKey[] colorKeys
    {
        get => [.. colors];
        // Copies and sorts, so later edits to the caller's array do not reach the gradient; null
        // leaves no keys. OrderBy is stable, so keys of equal time keep their given order.
        set => colors = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => [.. alphas];
        set => alphas = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        Color c = Color.white;
        if (colors.Length > 0)
        {
            int i = 0;
            // Stops at the first key at or after the time. With keys at 0, 0.5 and 1, time 0.25
            // stops at i = 1 and blends keys 0 and 1 by 0.5; a time exactly on a key yields that
            // key.
            while (i < colors.Length && colors[i].time < time)
                i++;
            if (i == 0)
                c = colors[0].color;
            else if (i == colors.Length)
                c = colors[^1].color;
            else
                c = Color.Lerp(colors[i - 1].color, colors[i].color, Fraction(colors[i - 1].time, colors[i].time, time));
        }
        float a = 1f;
        if (alphas.Length > 0)
        {
            // Alpha needs its own scan because its keys may differ in number and times. Alpha 1 at
            // 0 and 0 at 1 give 1 + (0 - 1) * 0.25 = 0.75 at time 0.25.
            int i = 0;
            while (i < alphas.Length && alphas[i].time < time)
                i++;
            if (i == 0)
                a = alphas[0].alpha;
            else if (i == alphas.Length)
                a = alphas[^1].alpha;
            else
                a = alphas[i - 1].alpha + (alphas[i].alpha - alphas[i - 1].alpha) * Fraction(alphas[i - 1].time, alphas[i].time, time);
        }
        // Alpha comes from the alpha keys alone; the alpha inside a colour key's colour is
        // dropped.
        return new Color(c.r, c.g, c.b, a);
    }

    /// <summary>
    /// Times that do not increase return 1, the later key, instead of dividing by zero.
    /// </summary>
    private static float Fraction(float t0, float t1, float t) => t1 <= t0 ? 1f : (t - t0) / (t1 - t0);
}

public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
}

/// <summary>A particle colour: one colour, a random one between two, or a gradient over the life (or, for the start
/// colour, over the system's duration). Documents give [r, g, b, a], { "min": […], "max": […] } or a gradient.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin;
    public Color colorMax;
    public Gradient? gradientMin;
    public Gradient? gradientMax;

    public MinMaxGradient(Color color)
    {
        mode = ParticleSystemGradientMode.Color;
        colorMin = colorMax = color;
        gradientMin = gradientMax = null;
    }

    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
        gradientMin = gradientMax = null;
    }

    public MinMaxGradient(Gradient gradient)
    {
        mode = ParticleSystemGradientMode.Gradient;
        colorMin = colorMax = Color.white;
        gradientMin = gradient;
        gradientMax = null;
    }

    public Color color
    {
        // Returns colorMax whatever the mode, so a value built from a gradient reads as white
        // here.
        readonly get => colorMax;
        set
        {
            mode = ParticleSystemGradientMode.Color;
            colorMin = colorMax = value;
        }
    }

    /// <summary>
    /// The caller supplies random, so the same number gives the same colour again. A missing
    /// gradient counts as white, and the last arm takes TwoGradients.
    /// </summary>
    public readonly Color Evaluate(float time, float random = 0f) => mode switch
    {
        ParticleSystemGradientMode.Color => colorMax,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, random),
        ParticleSystemGradientMode.Gradient => gradientMin?.Evaluate(time) ?? Color.white,
        _ => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, random),
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);
}

/*
 * Compares display modes by value: both operators and the object overload end in the typed Equals,
 * whose three fields GetHashCode must also combine.
 */
namespace Orin.Engine;

/// <summary>A display mode: size in pixels and refresh rate in hertz.</summary>
public struct Resolution : IEquatable<Resolution>
{
    public int width;
    public int height;
    public int refreshRate;

    public Resolution(int width, int height, int refreshRate)
    {
        this.width = width;
        this.height = height;
        this.refreshRate = refreshRate;
    }

    public readonly bool Equals(Resolution other) => width == other.width && height == other.height && refreshRate == other.refreshRate;

    /// <summary>
    /// Null or a value of another type fails the pattern and gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Resolution r && Equals(r);

    /// <summary>
    /// HashCode is seeded randomly per process, so the result must not be saved or sent elsewhere.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(width, height, refreshRate);

    public override readonly string ToString() => $"{width} x {height} @ {refreshRate}Hz";

    public static bool operator ==(Resolution a, Resolution b) => a.Equals(b);

    public static bool operator !=(Resolution a, Resolution b) => !a.Equals(b);
}

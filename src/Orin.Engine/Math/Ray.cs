/*
 * Pairs a start point with a direction that the constructor and the setter both normalise, so
 * GetPoint can treat its argument as a distance in world units. A direction too short to normalise
 * is stored as zero, and GetPoint then returns the origin.
 */
using System.Globalization;

namespace Orin.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = direction.normalized;
    }

    public Vector3 origin { get; set; }

    public Vector3 direction
    {
        readonly get => dir;
        set => dir = value.normalized;
    }

    /// <summary>
    /// Negative distances give points behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + dir * distance;

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && dir.Equals(other.dir);

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(origin, dir);

    /// <summary>
    /// Exact, unlike the tolerant == of Vector3.
    /// </summary>
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", origin, dir);
}

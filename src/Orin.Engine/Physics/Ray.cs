/*
 * Keeps the direction normalized on every write, through the constructor or the setter, so that
 * distances along the ray are in world units. A default Ray skips the constructor and has a zero
 * direction, so GetPoint then returns the origin for any finite distance.
 */
namespace Orin.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 originValue;
    private Vector3 directionValue;

    public Ray(Vector3 origin, Vector3 direction)
    {
        originValue = origin;
        directionValue = direction.normalized;
    }

    public Vector3 origin
    {
        readonly get => originValue;
        set => originValue = value;
    }

    /// <summary>Always of unit length (zero when set to a zero vector).</summary>
    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = value.normalized;
    }

    /// <summary>
    /// With origin (0,0,0) and a direction given as (0,0,5), the stored direction is (0,0,1) and
    /// GetPoint(2) is (0,0,2).
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => originValue + directionValue * distance;

    public readonly bool Equals(Ray other) => originValue.Equals(other.originValue) && directionValue.Equals(other.directionValue);
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(originValue, directionValue);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override readonly string ToString() => $"Origin: {originValue}, Dir: {directionValue}";
}

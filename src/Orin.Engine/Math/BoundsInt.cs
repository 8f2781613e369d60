/*
 * Describes a block of grid cells by its first cell and its size, from which min and max are
 * computed on each read. Equality compares both fields, and the operators go through Equals.
 */
using System.Globalization;

namespace Orin.Engine;

/// <summary>A box of whole cells: <see cref="min"/> is inside, <see cref="max"/> just outside.</summary>
public struct BoundsInt : IEquatable<BoundsInt>
{
    public Vector3Int position;
    public Vector3Int size;

    public BoundsInt(Vector3Int position, Vector3Int size)
    {
        this.position = position;
        this.size = size;
    }

    public readonly Vector3Int min => position;
    public readonly Vector3Int max => position + size;

    /// <summary>
    /// The upper side is excluded: position 2 with size 3 holds cells 2, 3 and 4, not 5. A zero or
    /// negative size on one axis leaves the box empty.
    /// </summary>
    public readonly bool Contains(Vector3Int p) =>
        p.x >= min.x && p.y >= min.y && p.z >= min.z && p.x < max.x && p.y < max.y && p.z < max.z;

    public static bool operator ==(BoundsInt a, BoundsInt b) => a.Equals(b);
    public static bool operator !=(BoundsInt a, BoundsInt b) => !a.Equals(b);

    public readonly bool Equals(BoundsInt other) => position == other.position && size == other.size;
    public override readonly bool Equals(object? obj) => obj is BoundsInt other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(position, size);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Position: {0}, Size: {1}", position, size);
}

/*
 * Builds, combines, blends and reads back rotations held as four floats. Euler stacks three
 * AngleAxis turns, LookRotation makes three perpendicular axes and hands them to FromBasis, and
 * ToEuler reverses Euler by reading matrix entries. Blending goes through SlerpUnclamped, which
 * Slerp and RotateTowards feed with a limited fraction. Angle, Slerp and vector rotation assume
 * unit length, which the constructor, the public fields and the product operator do not enforce;
 * call normalized after writing components by hand or after long chains of products.
 */
using System.Globalization;

namespace Orin.Engine;

/// <summary>A rotation. Euler angles are degrees applied Z first, then X, then Y; <c>a * b</c> applies b, then a.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// For a unit value, x, y and z hold the turn axis times the sine of half the angle, and w the
    /// cosine of half the angle. Negating the four gives the same rotation, which is why the
    /// blending code looks at the sign of Dot.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// No turn: w is 1. A default-constructed value has w at 0 instead, so it is not this one,
    /// though normalized maps it here.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(Dot(this, this));
            // A near-zero length has no direction to keep, so identity stands in and the division
            // cannot blow up.
            return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        // Replaces the whole rotation. Reading back may give other angles for the same rotation:
        // Euler(120, 0, 0) reads as about (60, 180, 180), because ToEuler takes X from an arcsine,
        // which stays within 90 degrees of zero.
        set => this = Euler(value);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// The axis may have any length, as it is normalised here; one too short to normalise gives
    /// identity. For example, 90 degrees about up gives (0, 0.7071, 0, 0.7071), which turns forward
    /// to right.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude == 0f)
            return identity;
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Negates the axis part and divides by the squared length, so the result undoes q even when q
    /// is not unit length. For a unit q the divisor is 1 and only the signs change.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float d = Dot(q, q);
        return d < 1e-12f ? identity : new Quaternion(-q.x / d, -q.y / d, -q.z / d, q.w / d);
    }

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="upwards"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f)
            return identity;
        // Operand order matters: up × forward gives right in this left-handed space, and swapping
        // them would mirror the basis passed to FromBasis.
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.up : Vector3.right, f);
        // The cross product's length shrinks as upwards leans towards f, so it is rescaled before
        // use. The next cross needs no rescaling, since f and r are perpendicular unit vectors.
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Gives the shortest turn from one direction to the other; lengths are ignored. If either
    /// vector is too short to normalise, d and the cross product are zero and the result is
    /// identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized;
        Vector3 b = to.normalized;
        float d = Vector3.Dot(a, b);
        // Directions within about 0.08 degrees of each other count as equal.
        if (d > 0.999999f)
            return identity;
        // Opposite directions have a cross product near zero, so it gives no axis. Any
        // perpendicular axis will do for a half turn: X crossed with a, or Y crossed with a when a
        // lies along X.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f)
                axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // (a × b, 1 + cos) points the same way as the half-angle quaternion, so normalising is
        // enough and no trigonometry is needed. At 90 degrees the cross has length 1 and w is 1,
        // which normalises to 0.7071 each, the sine and cosine of 45.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Blends at an even turning rate; t outside 0 to 1 carries on past the ends.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // A negative dot means b is stored on the far side. Flipping its signs keeps the rotation
        // but makes the blend take the short way round.
        if (cos < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float wa, wb;
        // Close to 1 the sine below nears zero and the division loses precision, so plain linear
        // weights are used; the final normalisation restores the length.
        if (cos > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float angle = MathF.Acos(cos);
            float sin = MathF.Sin(angle);
            wa = MathF.Sin((1f - t) * angle) / sin;
            wb = MathF.Sin(t * angle) / sin;
        }
        return new Quaternion(wa * a.x + wb * b.x, wa * a.y + wb * b.y, wa * a.z + wb * b.z, wa * a.w + wb * b.w).normalized;
    }

    /// <summary>
    /// Cheaper than Slerp: a straight blend of components, normalised afterwards, so the turning
    /// rate varies slightly along the way. The sign picks the short way round, as in
    /// SlerpUnclamped.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        return new Quaternion(
            a.x + (sign * b.x - a.x) * t, a.y + (sign * b.y - a.y) * t,
            a.z + (sign * b.z - a.z) * t, a.w + (sign * b.w - a.w) * t).normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // The fraction is the permitted step over the remaining angle: 30 of 90 degrees gives t =
        // 1/3. Min stops it overshooting, and the zero test avoids dividing by zero. A negative
        // step gives a negative t and turns away from the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and its negation as one rotation, and Min keeps rounding from pushing Acos
        // out of its domain. The arccosine is half the turn, hence the doubling: a dot of 0.7071
        // is 45 degrees, so the answer is 90.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Order matters, and the length of the result is the product of both lengths, so rounding
    /// drift builds up over long chains.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(q×v) + 2q×(q×v), for a unit quaternion
        Vector3 u = new(q.x, q.y, q.z);
        // Holds 2(q×v), shared by both remaining terms. For 90 degrees about Y and v = (0, 0, 1),
        // t is (1.414, 0, 0), and the sum (0, 0, 1) + (1, 0, 0) + (0, 0, -1) gives (1, 0, 0).
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>Rotations that are equal or opposite (same rotation) within a small tolerance.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Takes the three axes as matrix columns; they must be perpendicular, of unit length and
    /// left-handed. Each branch makes s four times one component and derives the others from it,
    /// choosing a component that is not near zero so the divisions stay accurate.
    /// </summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m01 = up.x, m02 = forward.x;
        float m10 = right.y, m11 = up.y, m12 = forward.y;
        float m20 = right.z, m21 = up.z, m22 = forward.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // Here s is 4w. With no rotation the trace is 3, s is 4 and w comes out as 1.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // Here s is 4x. A half turn about X has diagonal (1, -1, -1), so the trace is -1, s is
            // 4 and x is 1, where dividing by w would fail.
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // The matrix formulas below hold only for unit length.
        q = q.normalized;
        // Equals minus the sine of the X angle, given the Z, X, Y order used by Euler.
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        float ex, ey, ez;
        // Reached within about 0.26 degrees of vertical. Past this test m12 is also safely inside
        // the domain of Asin.
        if (MathF.Abs(m12) > 0.99999f)
        {
            // Looking straight up or down: Y and Z turn about the same axis, so Z is taken as zero.
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            ex = MathF.CopySign(MathF.PI / 2f, -m12);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            float m02 = 2f * (q.x * q.z + q.w * q.y);
            float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            float m10 = 2f * (q.x * q.y + q.w * q.z);
            float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            ex = MathF.Asin(-m12);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    /// <summary>
    /// Brings an angle into 0 up to 360: -90 becomes 270. Values a hair under 360 snap to 0, so
    /// rounding noise around zero does not read as a full turn.
    /// </summary>
    private static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
            r += 360f;
        return r >= 359.9999f ? 0f : r;
    }

    /// <summary>
    /// Exact, component by component, and in step with GetHashCode. Values that the tolerant ==
    /// accepts may differ here and hash differently, and so may q and its negation.
    /// </summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}

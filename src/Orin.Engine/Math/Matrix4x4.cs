/*
 * Builds, combines, applies and inverts 4×4 transforms held in sixteen separate float fields. TRS
 * makes the affine matrices, and Translate, Rotate and Scale are calls to it with neutral values
 * for the other parts. In a product a * b, b acts on the vector first. Loops such as those in
 * Inverse and Equals reach the fields through the indexer, which numbers them row by row, while
 * the multiplications name the fields directly.
 */
namespace Orin.Engine;

/// <summary>A 4×4 matrix acting on column vectors: <c>m * p</c>; fields are mRowColumn.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// With column vectors the translation sits in the last column: m03, m13, m23. The first three
    /// columns are where the x, y and z axes end up, and an affine matrix has 0, 0, 0, 1 as its
    /// bottom row.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// Fields not named here stay at zero.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    public float this[int row, int column]
    {
        // Row and column are flattened to row * 4 + column, so [2, 3] is 11 and reads m23. The
        // setter uses the same numbering, and the two switches must stay in step.
        readonly get => (row * 4 + column) switch
        {
            0 => m00,
            1 => m01,
            2 => m02,
            3 => m03,
            4 => m10,
            5 => m11,
            6 => m12,
            7 => m13,
            8 => m20,
            9 => m21,
            10 => m22,
            11 => m23,
            12 => m30,
            13 => m31,
            14 => m32,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0 to 3"),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: m00 = value; break;
                case 1: m01 = value; break;
                case 2: m02 = value; break;
                case 3: m03 = value; break;
                case 4: m10 = value; break;
                case 5: m11 = value; break;
                case 6: m12 = value; break;
                case 7: m13 = value; break;
                case 8: m20 = value; break;
                case 9: m21 = value; break;
                case 10: m22 = value; break;
                case 11: m23 = value; break;
                case 12: m30 = value; break;
                case 13: m31 = value; break;
                case 14: m32 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0 to 3");
            }
        }
    }

    /// <summary>
    /// Worked out afresh on each read, so keep the result in a local when it is used repeatedly.
    /// </summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>Translation, then rotation, then scale applied to a point in this order: scale first.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below hold for a unit quaternion only; another length would distort the
        // rotation part.
        Quaternion q = rotation.normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Each rotation column is multiplied by the scale of its own axis, which is what makes
        // scale act first. A quarter turn about z has z and w near 0.707, so zz and wz are 0.5:
        // m00 becomes 0 and m10 becomes scale.x, sending the x axis to y. The bottom row entries
        // left out stay 0, which with m33 = 1 makes the matrix affine.
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x,
            m01 = 2f * (xy - wz) * scale.y,
            m02 = 2f * (xz + wy) * scale.z,
            m03 = position.x,
            m10 = 2f * (xy + wz) * scale.x,
            m11 = (1f - 2f * (xx + zz)) * scale.y,
            m12 = 2f * (yz - wx) * scale.z,
            m13 = position.y,
            m20 = 2f * (xz - wy) * scale.x,
            m21 = 2f * (yz + wx) * scale.y,
            m22 = (1f - 2f * (xx + yy)) * scale.z,
            m23 = position.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    /// <summary>
    /// A zero component makes the matrix singular, so its inverse comes back as zero.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => TRS(Vector3.zero, Quaternion.identity, v);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // Affine matrices give w = 1 here; a projective one gives another value, and the point
        // must be divided by it.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // The division is skipped for 1, where it would change nothing, and for 0, where it would
        // yield infinities or NaN.
        return w == 1f || w == 0f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>For affine matrices: ignores the projective row.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the translation column, so it suits directions and offsets: moving an object does
    /// not change them. Scale still applies, so the length may change.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    // Written out: the indexer's switch per element made this the cost of every moved node's
    // world matrix. Each element sums in the same order as before, so results are unchanged.
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// The w component weights the translation: 1 treats v as a point, 0 as a direction. The
    /// resulting w is kept without dividing by it, in contrast to MultiplyPoint.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>The inverse; a singular matrix gives <see cref="zero"/>.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // Works in double because the products of three elements below largely cancel, and float
        // would lose more digits. The stack buffers avoid a heap allocation per call.
        Span<double> a = stackalloc double[16];
        Span<double> inv = stackalloc double[16];
        // Copies row by row, so a[3] is m03 and a[12] is m30; the index patterns below depend on
        // this layout.
        for (int i = 0; i < 16; i++)
            a[i] = m[i / 4, i % 4];

        // Fills inv with the adjugate, the transposed matrix of signed 3×3 minors. These first
        // four, inv[0], inv[4], inv[8] and inv[12], form its first column and are the cofactors of
        // the first row of a: inv[4] belongs to a[1] and uses nothing from row 0 or column 1.
        inv[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        inv[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        inv[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        inv[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        // Second column, from the cofactors of a[4] to a[7].
        inv[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        inv[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        inv[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        inv[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        // Third column, from the cofactors of a[8] to a[11].
        inv[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        inv[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        inv[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        inv[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        // Last column, from the cofactors of a[12] to a[15].
        inv[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        inv[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        inv[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        inv[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];

        // Expands the determinant along the first row, reusing the cofactors already computed. For
        // a scale of 2, 4, 5 it is 40; inv[0] is 4 * 5 = 20, and 20 / 40 gives the expected 0.5.
        double det = a[0] * inv[0] + a[1] * inv[4] + a[2] * inv[8] + a[3] * inv[12];
        // The limit is absolute, and the determinant shrinks with the cube of a uniform scale:
        // 1e-9 gives about 1e-27 and is inverted, while 1e-11 gives about 1e-33 and returns zero.
        if (Math.Abs(det) < 1e-30)
            return zero;
        Matrix4x4 r = default;
        // Divides in double and narrows to float only at the end.
        for (int i = 0; i < 16; i++)
            r[i / 4, i % 4] = (float)(inv[i] / det);
        return r;
    }

    public readonly bool Equals(Matrix4x4 other)
    {
        // Walks the elements row by row, so i = 6 is row 1, column 2. The comparison has no
        // tolerance, so a matrix times its inverse may differ from identity by rounding; NaN
        // equals NaN here.
        for (int i = 0; i < 16; i++)
        {
            if (!this[i / 4, i % 4].Equals(other[i / 4, i % 4]))
                return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);
    /// <summary>
    /// HashCode.Combine takes at most eight values, so each row is hashed first and the four
    /// results are combined.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(
        HashCode.Combine(m00, m01, m02, m03), HashCode.Combine(m10, m11, m12, m13),
        HashCode.Combine(m20, m21, m22, m23), HashCode.Combine(m30, m31, m32, m33));
    /// <summary>
    /// Same exact rule as Equals, so a matrix holding NaN still equals its own copy.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}

/*
 * Fixes the conventions of the math types: axis directions, rotation order, angle wrapping and
 * matrix layout. The class does not derive from EngineTest because these types work without a
 * running engine. Rounded results are compared through Near, a tolerance or the quaternion
 * operator, while the matrix product is compared exactly.
 */
namespace Orin.Engine.Tests;

public sealed class MathTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotations_are_left_handed_with_Y_up()
    {
        // These lines fix the sign of a positive turn about each axis: Y takes Z to X, X takes Z
        // to -Y, and Z takes X to Y. The cross product must agree with them.
        Near(Vector3.right, Quaternion.AngleAxis(90f, Vector3.up) * Vector3.forward);
        Near(Vector3.down, Quaternion.AngleAxis(90f, Vector3.right) * Vector3.forward);
        Near(Vector3.up, Quaternion.AngleAxis(90f, Vector3.forward) * Vector3.right);
        Near(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
    }

    [Fact]
    public void Euler_applies_Z_then_X_then_Y()
    {
        // In a quaternion product the right factor acts first, so this turns 10 about Z, then 20
        // about X, then 30 about Y. Euler takes the same angles in x, y, z order.
        Quaternion composed = Quaternion.AngleAxis(30f, Vector3.up) * Quaternion.AngleAxis(20f, Vector3.right) * Quaternion.AngleAxis(10f, Vector3.forward);
        Quaternion euler = Quaternion.Euler(20f, 30f, 10f);
        Assert.True(euler == composed);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Quaternion.AngleAxis(30f, Vector3.up) * (Quaternion.AngleAxis(20f, Vector3.right) * (Quaternion.AngleAxis(10f, Vector3.forward) * v)), euler * v);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 300f, 170f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(270f, 0f, 0f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        // Rotations are compared, not angles, since different angles can describe one rotation. At
        // x = 270 the Y and Z turns share an axis, so the split between them is not unique.
        Assert.True(Quaternion.Euler(e) == q, $"{e} does not give back ({x}, {y}, {z})");
        Assert.InRange(e.x, 0f, 360f);
    }

    [Fact]
    public void LookRotation_Slerp_and_Inverse_agree()
    {
        var dir = new Vector3(1f, 1f, 0f).normalized;
        Near(dir, Quaternion.LookRotation(dir) * Vector3.forward);
        Quaternion half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 0.5f);
        Assert.True(half == Quaternion.Euler(0f, 45f, 0f));
        Quaternion q = Quaternion.Euler(12f, 34f, 56f);
        Assert.True(q * Quaternion.Inverse(q) == Quaternion.identity);
    }

    [Fact]
    public void TRS_matrices_transform_points_and_invert()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        // Scale acts first, then rotation, then translation: (0, 0, 1) becomes (0, 0, 2), then (2,
        // 0, 0), then (3, 2, 3).
        Near(new Vector3(3f, 2f, 3f), m.MultiplyPoint(Vector3.forward));
        Matrix4x4 product = m * m.inverse;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
                Assert.Equal(i == j ? 1f : 0f, product[i, j], 1e-5f);
        }
        // A zero scale cannot be inverted; the result is the zero matrix, not an exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(Vector3.zero).inverse);
    }

    [Fact]
    public void Matrix_product_is_the_row_by_column_sum_bit_for_bit()
    {
        // Cached world matrices must equal products derived again, so the sum order is fixed: k = 0..3.
        var rng = new Random(3);
        Matrix4x4 a = default, b = default;
        for (int i = 0; i < 16; i++)
        {
            // Indices are row, then column. The fixed seed repeats the same values, and the wide
            // range of a makes rounding depend on the order of the additions.
            a[i / 4, i % 4] = rng.NextSingle() * 200f - 100f;
            b[i / 4, i % 4] = rng.NextSingle() * 2f - 1f;
        }
        Matrix4x4 product = a * b;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                float sum = a[i, 0] * b[0, j];
                sum += a[i, 1] * b[1, j];
                sum += a[i, 2] * b[2, j];
                sum += a[i, 3] * b[3, j];
                // No tolerance: float addition is not associative, so the same four products added
                // in another order can differ in the last bit and fail here.
                Assert.Equal(sum, product[i, j]);
            }
        }
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, and a full turn less gives -20. A half turn
    /// comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 1e-4f);

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(5f, new Vector3(3f, 4f, 0f).magnitude);
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        Assert.Equal(new Vector2(0.5f, 1f), Vector2.Lerp(Vector2.zero, new Vector2(1f, 2f), 0.5f));
        Assert.Equal(new Vector3(1f, 2f, 0f), (Vector3)new Vector2(1f, 2f));
        // The lower edges belong to the rectangle and the upper ones do not: y = 0 is inside, x =
        // 10 is outside.
        Assert.True(new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(9.9f, 0f)));
        Assert.False(new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(10f, 0f)));
        // The second argument is the full size, so max starts at 0.5 on each axis; only x grows,
        // to 2.
        var b = new Bounds(Vector3.zero, Vector3.one);
        b.Encapsulate(new Vector3(2f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), b.max);
    }
}

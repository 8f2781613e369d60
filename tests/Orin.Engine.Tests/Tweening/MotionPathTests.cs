/*
 * Checks the geometry behind path, punch and shake tweens as plain functions of progress, with no
 * engine or frames. Paths run along a square with sides of 10, so expected points follow from
 * distances.
 */
namespace Orin.Engine.Tests;

public sealed class MotionPathTests
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0)];

    [Fact]
    public void A_straight_path_is_found_by_distance()
    {
        MotionPath open = new(Square, curved: false, closed: false);
        Assert.Equal(30f, open.length, 3);
        // A sixth of 30 is 5 along the first side; half is 15, which is 5 up the second.
        AssertNear(new Vector3(5, 0, 0), open.PointAt(1f / 6f));
        AssertNear(new Vector3(10, 5, 0), open.PointAt(0.5f));
        // An open path stops at its last point when progress passes 1.
        AssertNear(new Vector3(0, 10, 0), open.PointAt(1.3f));

        MotionPath closed = new(Square, curved: false, closed: true);
        Assert.Equal(40f, closed.length, 3);
        // 0.875 * 40 = 35, half way down the side that closes the square.
        AssertNear(new Vector3(0, 5, 0), closed.PointAt(0.875f));
        // A closed path wraps: 1.125 is the same place as 0.125.
        AssertNear(new Vector3(5, 0, 0), closed.PointAt(1.125f));
    }

    [Fact]
    public void A_curved_path_passes_through_every_waypoint_and_bulges_between()
    {
        MotionPath curve = new(Square, curved: true, closed: true);
        // On a closed square the curve is symmetric: each waypoint sits at a quarter of the length.
        for (int i = 0; i < 4; i++)
            AssertNear(Square[i], curve.PointAt(i / 4f), 0.05f);
        // Half way between (0,0) and (10,0) the Catmull-Rom curve through the square's neighbours bows outward to y = −1.25.
        AssertNear(new Vector3(5, -1.25f, 0), curve.PointAt(0.125f), 0.05f);
        // The curve bulges outward on all four sides, so it is longer than the square.
        Assert.True(curve.length > 40f);
        Assert.Throws<ArgumentException>(() => new MotionPath([Vector3.zero], true, false));
    }

    [Fact]
    public void Punch_and_shake_start_and_end_at_zero()
    {
        Vector3 a = new(1, 2, 0);
        Assert.Equal(Vector3.zero, MotionShapes.Punch(a, 0f));
        Assert.Equal(Vector3.zero, MotionShapes.Punch(a, 1f));
        Assert.True(MotionShapes.Punch(a, 1f / 12f).y > 1f);
        // A fixed seed keeps the shake the same from run to run.
        Random r = new(3);
        Vector3 s = MotionShapes.Shake(a, 0.5f, r);
        // Half way through, the strength has fallen to half: 0.5 for x and 1 for y, while z has no
        // strength at all.
        Assert.InRange(s.x, -0.5f, 0.5f);
        Assert.InRange(s.y, -1f, 1f);
        Assert.Equal(0f, s.z);
        Assert.Equal(Vector3.zero, MotionShapes.Shake(a, 1f, r));
    }

    private static void AssertNear(Vector3 e, Vector3 a, float tol = 0.001f)
    {
        Assert.InRange(a.x, e.x - tol, e.x + tol);
        Assert.InRange(a.y, e.y - tol, e.y + tol);
        Assert.InRange(a.z, e.z - tol, e.z + tol);
    }
}

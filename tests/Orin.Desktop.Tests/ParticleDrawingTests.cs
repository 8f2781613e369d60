/*
 * Fires one burst of three particles to the right with a fixed seed, then checks each particle's
 * position against its speed and looks for it in the screenshot. The cone has no angle or radius,
 * so the particles fly along one line and each pixel column follows from the speed alone.
 */
namespace Orin.Desktop.Tests;

/// <summary>A particle burst in the real window: an orthographic camera 10 units high over 240 pixels (24 per unit).</summary>
public sealed class ParticleDrawingTests : WindowTest
{
    private static void Near(Color32 expected, Color32 actual, string where)
    {
        const int tolerance = 10;
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void An_additive_burst_with_a_fixed_seed_draws_where_its_particles_flew()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("particles", shot, 30);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.node.position = new Vector3(0f, 0f, -10f);

        var ps = new SceneObject("burst").AddComponent<ParticleSystem>();
        // Clears the system before it is set up, so that no particle made with the default
        // settings is counted. Play comes after the last setting.
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.node.rotation = Quaternion.Euler(0f, 90f, 0f); // the cone's +z now points right
        (ps.useAutoRandomSeed, ps.randomSeed) = (false, 1234u);
        (ps.shape, ps.shapeAngle, ps.shapeRadius) = (ParticleSystemShapeType.Cone, 0f, 0f);
        (ps.rateOverTime, ps.startLifetime, ps.startSize, ps.startColor) = (0f, 5f, 0.5f, Color.red);
        // Speeds differ from particle to particle, between 2 and 6. With the rate at 0 the burst
        // is the only source, hence exactly three.
        ps.startSpeed = new MinMaxCurve(2f, 6f);
        ps.bursts = [new ParticleBurst(0f, 3)];
        ps.sharedMaterial = new Material("Particles/Additive");
        ps.Play();

        RunFrames(60);
        Texture2D t = Screenshot(shot);
        Particle[] flown = ps.GetParticles();
        Assert.Equal(3, flown.Length);
        foreach (Particle p in flown)
        {
            // born in the first frame, moving for the 29 frames after it
            float x = p.position.z;
            // Local z is the cone's axis, turned to point right on screen. Speed 2 gives 2 × 29 /
            // 60 = 0.967 units and speed 6 gives 2.9, which the range below encloses.
            Assert.Equal(p.velocity.magnitude * 29f / 60f, x, 3);
            Assert.InRange(x, 0.95f, 2.95f);
            // red added to grey
            Near(new Color32(255, 128, 128, 255), t.GetPixel(160 + (int)MathF.Round(x * 24f), 120), $"particle at {x:0.00} units");
        }
        Near(new Color32(128, 128, 128, 255), t.GetPixel(160, 120), "where the burst started");
        // The fastest particle's outer edge is at 2.9 + 0.25 = 3.15 units or 76 pixels, short of
        // 80. The slowest one's inner edge is 17 pixels from the start, so the centre is clear as
        // well.
        Near(new Color32(128, 128, 128, 255), t.GetPixel(160 + 80, 120), "beyond the fastest");
    }
}

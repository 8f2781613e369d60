/*
 * Runs particle systems through emission, bursts, shapes, changes over lifetime, playback control
 * and loading from documents. The System helper makes a system with a fixed seed and starts it;
 * the tests then advance the clock with Step, or add particles at once with Emit, and compare
 * counts and particle states with values worked out from rates and times. Two tests also build a
 * draw list to see how particles are drawn.
 */
namespace Orin.Engine.Tests;

/// <summary>Particle systems over a stepped clock (0.1 s frames, simulated in steps of at most 1/30 s) with fixed seeds.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// Stops and clears the new system before setting the seed, so nothing emitted earlier takes
    /// part. The caller's set-up runs after the defaults and can override them, and Play comes last
    /// so that it starts with the final values.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem>? setUp = null, uint seed = 7)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        // Particles stay where they are born unless a test gives them a speed.
        ps.startSpeed = 0f;
        setUp?.Invoke(ps);
        ps.Play();
        return ps;
    }

    [Fact]
    public void The_rate_fills_to_rate_times_lifetime_and_the_oldest_die_on_time()
    {
        // Ten a second in frames of 0.1 s is one a frame. A lifetime of 0.95 s ends between two
        // frames, so rounding cannot decide which frame a particle dies in.
        ParticleSystem ps = System(p => (p.rateOverTime, p.startLifetime) = (10f, 0.95f));
        Assert.True(ps.isPlaying && ps.isEmitting);
        var counts = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            Step();
            counts.Add(ps.particleCount);
        }
        // one a frame; a particle of 0.95 s is gone in the tenth frame after its own
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10], counts.Take(12));
        Assert.Equal(10, counts[^1]);
        // 20 frames of 0.1 s.
        Assert.Equal(2f, ps.time, 3);
        Assert.All(ps.GetParticles(), p => Assert.InRange(p.remainingLifetime, 0f, 0.95f));
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_cycles_every_loop_within_max_particles()
    {
        ParticleSystem ps = System(p =>
        {
            p.rateOverTime = 0f;
            // Longer than the 2.9 s the test runs, so no particle dies and the count can only
            // grow.
            p.startLifetime = 10f;
            p.duration = 1f;
            p.maxParticles = 70;
            // The second burst fires three times, 0.2 s apart, so one loop gives 10 + 3 × 5 = 25
            // particles.
            p.bursts = [new ParticleBurst(0.25f, 10), new ParticleBurst(0.5f, 5, 5, cycleCount: 3, repeatInterval: 0.2f)];
        });
        var counts = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            Step();
            counts.Add(ps.particleCount);
        }
        // 10 at 0.25 s, 5 at 0.5, 0.7 and 0.9 s; the second loop again from 1.25 s, until the 70 of the pool
        Assert.Equal([0, 0, 10, 10, 15, 15, 20, 20, 25, 25, 25, 25, 35, 35], counts);
        // 50 by 1.9 s, 60 at 2.25, 65 and 70 at 2.5 and 2.7 s; the cycle at 2.9 s finds the pool full
        Step(13);
        Assert.Equal(70, ps.particleCount);
        // Brings the clock to 14 + 13 + 2 = 29 frames, 2.9 s.
        Step(2);
        Assert.Equal(70, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_start_values_stay_between_their_two_constants()
    {
        // Runs one system for three frames and destroys its object, so the runs do not overlap.
        Particle[] Run(uint seed)
        {
            ParticleSystem ps = System(p =>
            {
                p.shape = ParticleSystemShapeType.Sphere;
                p.startSpeed = new MinMaxCurve(1f, 3f);
                p.startSize = new MinMaxCurve(0.5f, 2f);
                p.startLifetime = new MinMaxCurve(4f, 6f);
                p.startRotation = new MinMaxCurve(0f, 90f);
                p.startColor = new MinMaxGradient(Color.red, Color.blue);
                p.rateOverTime = 50f;
            }, seed);
            Step(3);
            Particle[] result = ps.GetParticles();
            EngineObject.DestroyImmediate(ps.sceneObject);
            return result;
        }
        Particle[] a = Run(42), b = Run(42), c = Run(43);
        // 50 a second over 0.3 s.
        Assert.Equal(15, a.Length);
        Assert.Equal(a.Select(p => p.position), b.Select(p => p.position));
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
        Assert.All(a, p =>
        {
            Assert.InRange(p.velocity.magnitude, 1f, 3f);
            Assert.InRange(p.startSize, 0.5f, 2f);
            Assert.InRange(p.startLifetime, 4f, 6f);
            // The start rotation is set in degrees and read back in radians: 90 becomes half of
            // pi.
            Assert.InRange(p.rotation, 0f, MathF.PI / 2f);
            // Neither red nor blue has any green, so a blend of them has none.
            Assert.Equal(0f, p.startColor.g);
        });
        Assert.True(a.Select(p => p.startSize).Distinct().Count() > 10, "sizes are spread between the two constants");
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Point)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Circle)]
    public void Shapes_place_and_aim_particles_inside_their_bounds(ParticleSystemShapeType shape)
    {
        ParticleSystem ps = System(p =>
        {
            p.shape = shape;
            p.shapeRadius = 2f;
            p.shapeAngle = 30f;
            p.shapeBoxSize = new Vector3(1f, 2f, 3f);
            p.startSpeed = 1f;
            // With no rate, the 200 particles come from Emit alone, and the pool is set to hold
            // exactly that many.
            p.rateOverTime = 0f;
            p.maxParticles = 200;
        });
        // No frame is stepped afterwards, so positions and velocities are those at birth.
        ps.Emit(200);
        Particle[] all = ps.GetParticles();
        Assert.Equal(200, all.Length);
        foreach (Particle p in all)
        {
            Vector3 at = p.position, d = p.velocity;
            // At speed 1 the velocity is also the direction, which the cases below use as such.
            Assert.Equal(1f, d.magnitude, 3);
            switch (shape)
            {
                case ParticleSystemShapeType.Point:
                    Assert.Equal(Vector3.zero, at);
                    break;
                case ParticleSystemShapeType.Sphere:
                    // The small excess over the radius of 2 allows for float rounding.
                    Assert.InRange(at.magnitude, 0f, 2.0001f);
                    Assert.True(Vector3.Dot(at, d) >= 0f, "a sphere shoots outward");
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(0f, at.z);
                    // The angle is measured from the forward axis to the side, so 30 degrees is
                    // half the cone's opening.
                    Assert.InRange(Vector3.Angle(Vector3.forward, d), 0f, 30.01f);
                    Assert.InRange(new Vector2(at.x, at.y).magnitude, 0f, 2.0001f);
                    break;
                case ParticleSystemShapeType.Box:
                    // Half of each side of the box, which is 1 by 2 by 3 around its centre.
                    Assert.True(Math.Abs(at.x) <= 0.5f && Math.Abs(at.y) <= 1f && Math.Abs(at.z) <= 1.5f, $"{at} outside the box");
                    Assert.Equal(Vector3.forward, d);
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.Equal(0f, at.z);
                    Assert.Equal(0f, d.z);
                    Assert.InRange(at.magnitude, 0f, 2.0001f);
                    break;
            }
        }
        // An even spread would put about 100 of the 200 on each side; 50 is a loose floor.
        if (shape is ParticleSystemShapeType.Sphere or ParticleSystemShapeType.Point)
            Assert.True(all.Count(p => p.velocity.y < 0f) > 50 && all.Count(p => p.velocity.y > 0f) > 50, "spread every way");
    }

    [Fact]
    public void Gravity_velocity_colour_and_size_over_lifetime_change_particles_and_they_draw_as_one_batch()
    {
        ParticleSystem ps = System(p =>
        {
            p.shape = ParticleSystemShapeType.Point;
            p.rateOverTime = 0f;
            p.startLifetime = 2f;
            p.gravityModifier = 1f;
            p.velocityOverLifetimeX = 3f;
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            p.colorOverLifetime = new MinMaxGradient(fade);
            // The curve rises from 0 to 1 over the lifetime and is multiplied by 2.
            p.sizeOverLifetime = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        });
        ps.Emit(5);
        // One second, half of the lifetime of 2 s.
        Step(10);
        Particle p = ps.GetParticles()[0];
        // after 1 s: velocity -9.81 (stepped), x moved 3 × 1
        Assert.Equal(-9.81f, p.velocity.y, 2);
        Assert.Equal(3f, p.position.x, 3);
        // The exact fall is 9.81 / 2 = 4.905; the range leaves room for the error of moving in
        // steps.
        Assert.InRange(p.position.y, -5.2f, -4.7f);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.node.position = new Vector3(0f, 0f, -10f);
        var list = new DrawList();
        SceneDrawList.Build(cam, list);
        DrawBatch batch = Assert.Single(list.Batches);
        // Five particles of four vertices each.
        Assert.Equal(20, batch.VertexCount);
        // half way through its life: alpha 0.5, size 2 × 0.5 = 1 (a quad one unit wide facing the camera)
        Assert.InRange(list.Vertices[0].color.a, 126, 129);
        Assert.Equal(1f, list.Vertices[1].position.x - list.Vertices[0].position.x, 3);
        Assert.Equal(list.Vertices[0].position.z, list.Vertices[2].position.z, 4);
        // Brings the age to 2.1 s, past the lifetime.
        Step(11);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Local_particles_follow_their_system_and_world_particles_stay_where_they_were_born()
    {
        // Moves the system to x = 5, emits one particle, then moves on to x = 8, so the two spaces
        // give different answers.
        ParticleSystem Make(ParticleSystemSimulationSpace space)
        {
            ParticleSystem ps = System(p => (p.shape, p.rateOverTime, p.simulationSpace) = (ParticleSystemShapeType.Point, 0f, space));
            ps.node.position = new Vector3(5f, 0f, 0f);
            ps.Emit(1);
            ps.node.position = new Vector3(8f, 0f, 0f);
            return ps;
        }
        ParticleSystem local = Make(ParticleSystemSimulationSpace.Local), world = Make(ParticleSystemSimulationSpace.World);
        Assert.Equal(Vector3.zero, local.GetParticles()[0].position);
        Assert.Equal(new Vector3(5f, 0f, 0f), world.GetParticles()[0].position);
        // Cleared so that the first quad in the list is the local particle's.
        world.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        var list = new DrawList();
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        // The middle of the quad's first two corners is the particle's x: 0 in local space plus
        // the system's 8.
        Assert.Equal(8f, (list.Vertices[0].position.x + list.Vertices[1].position.x) / 2f, 4);
    }

    [Fact]
    public void Play_pause_stop_clear_emit_simulate_prewarm_and_a_single_loop()
    {
        ParticleSystem ps = System(p => (p.rateOverTime, p.startLifetime, p.duration, p.loop) = (10f, 0.55f, 1f, false));
        ps.Pause();
        Step(5);
        Assert.Equal((0, true, false), (ps.particleCount, ps.isPaused, ps.isPlaying));
        ps.Play();
        Step(10);
        Assert.False(ps.isEmitting);
        int atEnd = ps.particleCount;
        // Ten a second living 0.55 s gives 5.5 alive at a time, so either 5 or 6.
        Assert.InRange(atEnd, 5, 6);
        // 0.6 s outlasts a lifetime of 0.55 s, so the last particle is gone.
        Step(6);
        Assert.True(ps.isStopped, "a single loop ends once its particles are gone");

        // Runs half a second at once, giving 5 particles, and leaves the system paused.
        ps.Simulate(0.5f);
        Assert.Equal((5, true), (ps.particleCount, ps.isPaused));
        // Emit works while paused and adds to what is there: 5 + 7 = 12.
        ps.Emit(7);
        Assert.Equal(12, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Step(2);
        // A plain Stop ends emission only; the two particles are 0.3 s old at most after the next
        // two frames and so still alive.
        ps.Stop();
        Step(2);
        Assert.Equal((2, false), (ps.particleCount, ps.isEmitting));
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);

        ParticleSystem warm = System(p => (p.rateOverTime, p.startLifetime, p.duration, p.prewarm) = (10f, 0.95f, 2f, true));
        // Full as soon as Play returns, with the same 10 that the first test reaches after ten
        // frames.
        Assert.Equal(10, warm.particleCount);
    }

    [Fact]
    public void A_template_sets_curves_colours_and_bursts_from_its_document()
    {
        Resources.RegisterTemplate("Prefabs/Spark", """
            { "name": "Spark", "components": [ { "type": "ParticleSystem", "fields": {
                "startLifetime": [1, 2], "startSize": 0.5, "startColor": { "min": [1, 0, 0], "max": [1, 1, 0] },
                "sizeOverLifetime": { "curve": [[0, 1], [1, 0]], "multiplier": 2 },
                "colorOverLifetime": { "colors": [[0, 1, 1, 1], [1, 1, 0, 0]], "alphas": [[0, 1], [1, 0]] },
                "bursts": [ { "time": 0, "count": 30 } ], "shape": "Sphere", "maxParticles": 500 } } ] }
            """);
        ParticleSystem ps = EngineObject.Instantiate(Resources.Load("Prefabs/Spark")!).GetComponent<ParticleSystem>()!;
        Assert.Equal((ParticleSystemCurveMode.TwoConstants, 1f, 2f), (ps.startLifetime.mode, ps.startLifetime.constantMin, ps.startLifetime.constantMax));
        // The curve falls from 1 to 0, so halfway it is 0.5, times the multiplier 2.
        Assert.Equal(1f, ps.sizeOverLifetime!.Value.Evaluate(0.5f), 3);
        // Halfway from white to red, with alpha halfway from 1 to 0.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), ps.colorOverLifetime!.Value.Evaluate(0.5f));
        Assert.Equal((ParticleSystemShapeType.Sphere, 500, 30), (ps.shape, ps.maxParticles, ps.bursts[0].maxCount));

        Resources.RegisterTemplate("Prefabs/Bad", """
            { "name": "Bad", "components": [ { "type": "ParticleSystem", "fields": { "startSize": "big" } } ] }
            """);
        // The result is ignored; what counts is the error that names the accepted forms.
        Resources.Load("Prefabs/Bad");
        Assert.Contains(Recorder.Errors, e => e.Contains("expected a number, [min, max]", StringComparison.Ordinal));
    }

    [Fact]
    public void Huge_values_from_scripts_or_documents_stay_bounded()
    {
        // Here maxParticles is the one modest number, and it sets the count expected below.
        ParticleSystem ps = System(p =>
        {
            (p.rateOverTime, p.startLifetime, p.maxParticles, p.prewarm, p.duration) = (1e9f, 1e6f, 500, true, 1e9f);
            p.bursts = [new ParticleBurst(0f, 0, int.MaxValue)];
            p.simulationSpeed = 1e9f;
        });
        // the prewarm, a long simulation and a fast frame each stop at the time cap; the pool holds what it can
        Assert.Equal(500, ps.particleCount);
        ps.Simulate(1e9f);
        Step();
        Assert.Equal(500, ps.particleCount);
        // No particular count is asked of a rate that is not a number, only that it stays within
        // the pool.
        ps.rateOverTime = float.NaN;
        ps.Clear();
        Step();
        Assert.InRange(ps.particleCount, 0, 500);
    }
}

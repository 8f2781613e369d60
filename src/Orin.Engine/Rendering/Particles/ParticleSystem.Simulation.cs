/*
 * Moves a particle system forward in steps and turns its live particles into camera-facing quads.
 * Advance ages and moves the particles, then EmitFor adds new ones through Spawn, directly for the
 * steady rate and by way of FireBursts for bursts. The first count entries of the pool are the
 * live particles, in no lasting order, and Emit only reads them. Sampling shares one random
 * generator, so with a fixed seed the order of the draws decides the result.
 */
namespace Orin.Engine;

public sealed partial class ParticleSystem
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>One step: particles age, fall and move, then the system emits for the step.</summary>
    private void Advance(float dt)
    {
        Vector3 fall = Gravity * (gravityModifier * dt);
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref pool[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last live particle fills the gap, so nothing else shifts. Stepping i back
                // gives the moved particle its own turn; otherwise it would miss this step.
                pool[i] = pool[--count];
                i--;
                continue;
            }
            p.velocity += fall;
            float age = p.age01;
            // The over-lifetime velocity goes into a copy and acts for this step only. Added to
            // p.velocity it would pile up step after step, as fall does.
            Vector3 v = p.velocity;
            if (velocityOverLifetimeX is { } vx)
                v.x += vx.Evaluate(age, p.random);
            if (velocityOverLifetimeY is { } vy)
                v.y += vy.Evaluate(age, p.random);
            if (velocityOverLifetimeZ is { } vz)
                v.z += vz.Evaluate(age, p.random);
            p.position += v * dt;
            if (rotationOverLifetime is { } spin)
                p.angularVelocity = spin.Evaluate(age, p.random) * Mathf.Deg2Rad;
            p.rotation += p.angularVelocity * dt;
        }
        if (playing && emitting)
            EmitFor(dt);
        if (!emitting && count == 0)
            playing = false;
    }

    private void EmitFor(float dt)
    {
        // A step that starts inside the delay emits nothing and leaves loopTime alone. With a
        // delay of 0.05 and steps of 1/30, the third step is the first to emit.
        if (totalTime < startDelay)
        {
            totalTime += dt;
            return;
        }
        totalTime += dt;
        float span = Math.Max(duration, 1e-4f);
        float before = loopTime;
        loopTime += dt;
        if (emissionEnabled)
        {
            float rate = rateOverTime.Evaluate(before / span, random.Next01());
            // Fractions of a particle carry over: a rate of 10 with steps of 1/30 adds a third
            // each time, so about one particle appears every three steps. NaN and negative rates
            // add nothing.
            rateCarry += (float.IsNaN(rate) ? 0f : Math.Max(0f, rate)) * dt;
            // what the pool cannot take is dropped, not kept for later
            int n = (int)Math.Min(rateCarry, pool.Length - count);
            rateCarry -= MathF.Floor(rateCarry);
            for (int i = 0; i < n; i++)
                Spawn(before / span);
            // Bursts due before the loop's end must fire before the wrap below clears their
            // counters.
            FireBursts(Math.Min(loopTime, span));
        }
        if (loopTime >= span)
        {
            if (loop)
            {
                // The overshoot is kept: with a span of 5, a loopTime of 5.02 becomes 0.02, and a
                // burst at time 0 fires in this same step.
                loopTime -= span;
                Array.Clear(burstCycles);
                if (emissionEnabled)
                    FireBursts(loopTime);
            }
            else
            {
                loopTime = span;
                emitting = false;
            }
        }
    }

    /// <summary>Every burst cycle due by <paramref name="until"/> seconds into the loop that has not fired yet.</summary>
    private void FireBursts(float until)
    {
        for (int b = 0; b < burstList.Length; b++)
        {
            ref readonly ParticleBurst burst = ref burstList[b];
            // The floor keeps the due time moving forward, since a burst without a cycle limit
            // leaves the loop only through the time check.
            float interval = Math.Max(burst.repeatInterval, 1e-3f);
            while (burst.cycleCount <= 0 || burstCycles[b] < burst.cycleCount)
            {
                float at = burst.time + burstCycles[b] * interval;
                // Repeats must fall before the loop's end, though a first cycle may land on it.
                // With time 1, interval 2, duration 5 and no cycle limit, cycles fire at 1 and 3
                // but not at 5.
                if (at > until || at >= Math.Max(duration, 1e-4f) && burstCycles[b] > 0)
                    break;
                burstCycles[b]++;
                int lo = Math.Min(burst.minCount, burst.maxCount), hi = Math.Max(burst.minCount, burst.maxCount);
                // Both ends are included: 2 to 4 with a draw of 0.5 gives 2 + 1 = 3. Using long
                // keeps hi - lo + 1 from overflowing.
                int n = (int)Math.Min(hi, lo + (long)(random.Next01() * ((long)hi - lo + 1)));
                for (int i = 0; i < Math.Min(n, hi) && count < pool.Length; i++)
                    Spawn(at / Math.Max(duration, 1e-4f));
            }
        }
    }

    private void Spawn(float systemTime)
    {
        if (count >= pool.Length)
            return;
        float life = startLifetime.Evaluate(systemTime, random.Next01());
        if (life <= 0f)
            return;
        (Vector3 position, Vector3 direction) = SampleShape();
        float speed = startSpeed.Evaluate(systemTime, random.Next01());
        float size = startSize.Evaluate(systemTime, random.Next01());
        float rotation = startRotation.Evaluate(systemTime, random.Next01()) * Mathf.Deg2Rad;
        Color colour = startColor.Evaluate(systemTime, random.Next01());
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // World particles take the node's matrix once, here, so later moves of the node leave
            // them behind. Normalizing keeps the node's scale out of the speed.
            Matrix4x4 m = node.localToWorldMatrix;
            position = m.MultiplyPoint3x4(position);
            direction = m.MultiplyVector(direction).normalized;
        }
        pool[count++] = new Particle
        {
            position = position,
            velocity = direction * speed,
            startLifetime = life,
            remainingLifetime = life,
            startSize = size,
            startColor = colour,
            rotation = rotation,
            random = random.Next01(),
        };
    }

    /// <summary>A start point and direction in the system's own space. Point and sphere shoot every way, a cone
    /// along +z widening to its angle at its rim, a box along +z, a circle (in the x-y plane) outward.</summary>
    private (Vector3 Position, Vector3 Direction) SampleShape()
    {
        float radius = Math.Max(0f, shapeRadius);
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
                {
                    Vector3 d = random.OnSphere();
                    // The cube root spreads points evenly through the volume: a draw of 0.125
                    // gives half the radius, whose ball holds an eighth of the whole.
                    float r = shapeEmitFromShell ? radius : radius * MathF.Cbrt(random.Next01());
                    return (d * r, d);
                }
            case ParticleSystemShapeType.Cone:
                {
                    float a = random.Next01() * 2f * MathF.PI;
                    // This one factor sets both the distance from the axis and the tilt, so the
                    // centre shoots straight and the rim at the full angle: 0.5 with 25 degrees
                    // tilts 12.5.
                    float f = shapeEmitFromShell ? 1f : MathF.Sqrt(random.Next01());
                    float tilt = Math.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad * f;
                    float ca = MathF.Cos(a), sa = MathF.Sin(a);
                    return (new Vector3(ca * radius * f, sa * radius * f, 0f), new Vector3(MathF.Sin(tilt) * ca, MathF.Sin(tilt) * sa, MathF.Cos(tilt)));
                }
            case ParticleSystemShapeType.Box:
                return (new Vector3((random.Next01() - 0.5f) * shapeBoxSize.x, (random.Next01() - 0.5f) * shapeBoxSize.y, (random.Next01() - 0.5f) * shapeBoxSize.z),
                    new Vector3(0f, 0f, 1f));
            case ParticleSystemShapeType.Circle:
                {
                    float a = random.Next01() * 2f * MathF.PI;
                    float r = shapeEmitFromShell ? radius : radius * MathF.Sqrt(random.Next01());
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    return (d * r, d);
                }
            default:
                return (Vector3.zero, random.OnSphere());
        }
    }

    /// <summary>Camera-facing quads, each turned by its particle's rotation about the view axis.</summary>
    internal override void Emit(DrawList list, Camera camera)
    {
        if (count == 0)
            return;
        Vector3 right = camera.node.right, up = camera.node.up;
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 m = node.localToWorldMatrix;
        Color tint = effectiveColor;
        Texture? texture = EffectiveTexture(null);
        for (int i = 0; i < count; i++)
        {
            ref readonly Particle p = ref pool[i];
            float age = p.age01;
            float size = p.startSize * (sizeOverLifetime?.Evaluate(age, p.random) ?? 1f) * 0.5f;
            Color c = p.startColor * tint;
            if (colorOverLifetime is { } over)
                c *= over.Evaluate(age, p.random);
            // Only the centre goes through the matrix, so the node's scale spreads local particles
            // without enlarging their quads.
            Vector3 at = local ? m.MultiplyPoint3x4(p.position) : p.position;
            float cos = MathF.Cos(p.rotation), sin = MathF.Sin(p.rotation);
            // Both axes turn together and stay at right angles: at 90 degrees r lies along up and
            // u along minus right.
            Vector3 r = (right * cos + up * sin) * size, u = (up * cos - right * sin) * size;
            Color32 c32 = c;
            list.AddQuad(texture, null,
                new DrawVertex(at - r - u, new Vector2(0f, 0f), c32),
                new DrawVertex(at + r - u, new Vector2(1f, 0f), c32),
                new DrawVertex(at + r + u, new Vector2(1f, 1f), c32),
                new DrawVertex(at - r + u, new Vector2(0f, 1f), c32));
        }
    }
}

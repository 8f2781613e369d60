namespace Orin.Engine;

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Cone = 4,
    Box = 5,
    Circle = 10,
    Point = 100,
}

public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each loop, repeated
/// <see cref="cycleCount"/> times (0: every interval to the end of the loop) every <see cref="repeatInterval"/>
/// seconds; the count is random between <see cref="minCount"/> and <see cref="maxCount"/>.</summary>
public struct ParticleBurst
{
    public float time;
    public int minCount;
    public int maxCount;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        minCount = maxCount = count;
        cycleCount = 1;
        repeatInterval = 0.01f;
    }

    public ParticleBurst(float time, int minCount, int maxCount, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.minCount = minCount;
        this.maxCount = maxCount;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles"/> gives it. The position is in the system's
/// simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    public float angularVelocity;

    /// <summary>The particle's own number between 0 and 1, for values random between two.</summary>
    public float random;

    public readonly float age01 => startLifetime <= 0f ? 1f : 1f - remainingLifetime / startLifetime;
}

/// <summary>A small fast generator (xorshift) so that a fixed seed gives the same particles on every machine.</summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next01()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float a, float b) => a + (b - a) * Next01();

    /// <summary>A direction evenly spread over the sphere.</summary>
    public Vector3 OnSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, 2f * MathF.PI), r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

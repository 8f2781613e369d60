namespace Orin.Engine;

/// <summary>Particles simulated on the CPU and drawn as camera-facing quads, one batch per system. Particles live in
/// a fixed pool of <see cref="maxParticles"/>: nothing is allocated per frame. Systems advance once per frame after
/// LateUpdate by the scaled frame time times <see cref="simulationSpeed"/>. Emission: <see cref="rateOverTime"/> per
/// second plus <see cref="bursts"/>, from <see cref="shape"/>; a loop lasts <see cref="duration"/>.</summary>
public sealed partial class ParticleSystem : Renderer
{
    /// <summary>The longest step a simulation takes at once, so a long frame or a prewarm stays accurate.</summary>
    public const float MaxStep = 1f / 30f;

    /// <summary>The most a prewarm, a <see cref="Simulate(float)"/> or one frame advances, so no value from a script or
    /// a document can keep the frame busy for long.</summary>
    public const float MaxSimulated = 300f;

    private static readonly List<ParticleSystem> systems = [];
    private Particle[] pool = new Particle[1000];
    private int count;
    private float loopTime;
    private float totalTime;
    private float rateCarry;
    private int[] burstCycles = [];
    private ParticleBurst[] burstList = [];
    private ParticleRandom random = new(1);
    private bool playing;
    private bool paused;
    private bool emitting;
    private bool playedOnAwake;

    // main
    public float duration = 5f;
    public bool loop = true;
    public bool prewarm;
    public float startDelay;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;

    /// <summary>Degrees.</summary>
    public MinMaxCurve startRotation = 0f;

    public MinMaxGradient startColor = Color.white;

    /// <summary>Times the physics gravity (0, -9.81, 0).</summary>
    public float gravityModifier;

    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool playOnAwake = true;

    /// <summary>With <see cref="useAutoRandomSeed"/> off, every play starts the generator from this seed.</summary>
    public uint randomSeed;

    public bool useAutoRandomSeed = true;

    // emission
    public bool emissionEnabled = true;
    public MinMaxCurve rateOverTime = 10f;

    // shape
    public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;
    public float shapeRadius = 1f;

    /// <summary>The cone's half angle in degrees.</summary>
    public float shapeAngle = 25f;

    public Vector3 shapeBoxSize = Vector3.one;

    /// <summary>Emit from the surface of the sphere or the rim of the circle only.</summary>
    public bool shapeEmitFromShell;

    // over lifetime: a value of null leaves the module off
    public MinMaxCurve? velocityOverLifetimeX;
    public MinMaxCurve? velocityOverLifetimeY;
    public MinMaxCurve? velocityOverLifetimeZ;
    public MinMaxGradient? colorOverLifetime;
    public MinMaxCurve? sizeOverLifetime;

    /// <summary>Degrees per second.</summary>
    public MinMaxCurve? rotationOverLifetime;

    public int maxParticles
    {
        get => pool.Length;
        set
        {
            int n = Math.Clamp(value, 0, 1_000_000);
            if (n == pool.Length)
                return;
            Array.Resize(ref pool, n);
            count = Math.Min(count, n);
        }
    }

    public ParticleBurst[] bursts
    {
        get => [.. burstList];
        set
        {
            burstList = [.. value ?? []];
            burstCycles = new int[burstList.Length];
        }
    }

    public void SetBursts(ParticleBurst[] value) => bursts = value;

    // Script-friendly setters: a value between two constants (equal ones make a constant).
    public void SetStartLifetime(float min, float max) => startLifetime = Between(min, max);
    public void SetStartSpeed(float min, float max) => startSpeed = Between(min, max);
    public void SetStartSize(float min, float max) => startSize = Between(min, max);
    public void SetStartRotation(float min, float max) => startRotation = Between(min, max);
    public void SetStartColor(Color min, Color max) => startColor = min == max ? new MinMaxGradient(min) : new MinMaxGradient(min, max);
    public void SetRateOverTime(float rate) => rateOverTime = rate;

    /// <summary>Colour over the life from <paramref name="start"/> to <paramref name="end"/> (alpha too).</summary>
    public void SetColorOverLifetime(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)], [new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f)]);
        colorOverLifetime = new MinMaxGradient(g);
    }

    /// <summary>Size over the life, a factor running straight from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void SetSizeOverLifetime(float start, float end) => sizeOverLifetime = new MinMaxCurve(1f, AnimationCurve.Linear(0f, start, 1f, end));

    public void SetVelocityOverLifetime(Vector3 velocity) =>
        (velocityOverLifetimeX, velocityOverLifetimeY, velocityOverLifetimeZ) = (velocity.x, velocity.y, velocity.z);

    /// <summary>Degrees per second, random between the two for each particle.</summary>
    public void SetRotationOverLifetime(float min, float max) => rotationOverLifetime = Between(min, max);

    /// <summary>Turns every over-lifetime module off.</summary>
    public void ClearOverLifetime()
    {
        (velocityOverLifetimeX, velocityOverLifetimeY, velocityOverLifetimeZ) = (null, null, null);
        (colorOverLifetime, sizeOverLifetime, rotationOverLifetime) = (null, null, null);
    }

    public void AddBurst(float time, int count, int cycles, float interval) => bursts = [.. burstList, new ParticleBurst(time, count, count, cycles, interval)];

    private static MinMaxCurve Between(float min, float max) => min == max ? new MinMaxCurve(min) : new MinMaxCurve(min, max);

    public int particleCount => count;

    /// <summary>Seconds into the current loop.</summary>
    public float time => loopTime;

    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    public bool isEmitting => playing && emitting;
    public bool isStopped => !playing && !paused && count == 0;

    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting)
            return;
        if (!playing)
            Restart();
        playing = true;
        emitting = true;
        if (prewarm && loop && totalTime == 0f)
        {
            float done = 0f, span = Math.Min(duration, MaxSimulated);
            while (done < span)
            {
                float step = Math.Min(MaxStep, span - done);
                Advance(step);
                done += step;
            }
        }
    }

    public void Pause() => paused = playing || count > 0;

    /// <summary>Stops emitting; the particles live out their time, or go at once with
    /// <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop() => Stop(ParticleSystemStopBehavior.StopEmitting);

    public void Stop(ParticleSystemStopBehavior behaviour)
    {
        emitting = false;
        paused = false;
        if (behaviour == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            playing = false;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="emitCount"/> particles now, playing or not.</summary>
    public void Emit(int emitCount)
    {
        for (int i = 0; i < emitCount && count < pool.Length; i++)
            Spawn(loopTime / Math.Max(duration, 1e-6f));
    }

    /// <summary>Advances the system by <paramref name="t"/> seconds now (in steps of at most <see cref="MaxStep"/>),
    /// from the start with <paramref name="restart"/>; it is left paused.</summary>
    public void Simulate(float t) => Simulate(t, true, true);

    public void Simulate(float t, bool withChildren, bool restart)
    {
        if (restart)
        {
            count = 0;
            Restart();
        }
        playing = true;
        emitting = true;
        float done = 0f;
        t = Math.Min(t, MaxSimulated);
        while (done < t)
        {
            float step = Math.Min(MaxStep, t - done);
            Advance(step);
            done += step;
        }
        paused = true;
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, count);
        Array.Copy(pool, into, n);
        return n;
    }

    public Particle[] GetParticles() => pool[..count];

    private void Restart()
    {
        loopTime = 0f;
        totalTime = 0f;
        rateCarry = 0f;
        Array.Clear(burstCycles);
        random = new ParticleRandom(useAutoRandomSeed ? (uint)Environment.TickCount ^ (uint)GetInstanceID() * 2654435761u : randomSeed);
    }

    internal override void LifecycleEnable()
    {
        base.LifecycleEnable();
        systems.Add(this);
        if (playOnAwake && !playedOnAwake)
            Play();
        playedOnAwake = true;
    }

    internal override void LifecycleDisable()
    {
        base.LifecycleDisable();
        systems.Remove(this);
    }

    internal static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            if (i >= systems.Count)
                continue;
            ParticleSystem s = systems[i];
            if (s.isActiveAndEnabled && (s.playing || s.count > 0) && !s.paused)
            {
                float t = Math.Min(dt * s.simulationSpeed, MaxSimulated / 30f), done = 0f;
                while (done < t)
                {
                    float step = Math.Min(MaxStep, t - done);
                    s.Advance(step);
                    done += step;
                }
            }
        }
    }

    internal static void Configure()
    {
        Engine.RemoveFrameHook(FramePhase.AfterLateUpdate, StepAll);
        Engine.AddFrameHook(FramePhase.AfterLateUpdate, StepAll);
    }

    internal static void ResetSystems() => systems.Clear();
}

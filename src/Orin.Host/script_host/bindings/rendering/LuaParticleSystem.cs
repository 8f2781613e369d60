using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ParticleSystem), "ParticleSystem",
    Exclude = ["GetParticles", "SetBursts", "bursts", "colorOverLifetime", "rateOverTime", "rotationOverLifetime", "sizeOverLifetime", "startColor", "startLifetime", "startRotation", "startSize", "startSpeed", "velocityOverLifetimeX", "velocityOverLifetimeY", "velocityOverLifetimeZ"])]
internal static partial class LuaParticleSystem;

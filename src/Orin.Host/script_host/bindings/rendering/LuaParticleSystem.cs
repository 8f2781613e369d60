using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ParticleSystem), "ParticleSystem")]
internal static partial class LuaParticleSystem;

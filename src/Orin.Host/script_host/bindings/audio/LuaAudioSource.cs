using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AudioSource), "AudioSource")]
internal static partial class LuaAudioSource;

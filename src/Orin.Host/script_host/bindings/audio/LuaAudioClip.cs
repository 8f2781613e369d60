using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AudioClip), "AudioClip")]
internal static partial class LuaAudioClip;

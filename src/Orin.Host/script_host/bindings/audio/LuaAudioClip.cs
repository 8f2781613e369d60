using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AudioClip), "AudioClip",
    Exclude = ["GetData", "SetData"])]
internal static partial class LuaAudioClip;

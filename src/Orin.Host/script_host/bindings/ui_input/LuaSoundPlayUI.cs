using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SoundPlayUI), "SoundPlayUI")]
internal static partial class LuaSoundPlayUI;

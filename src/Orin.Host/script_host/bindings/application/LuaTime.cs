using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Time), "Time")]
internal static partial class LuaTime;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Touch), "Touch")]
internal static partial class LuaTouch;

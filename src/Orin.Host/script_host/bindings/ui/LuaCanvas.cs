using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Canvas), "Canvas")]
internal static partial class LuaCanvas;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RectOffset), "RectOffset")]
internal static partial class LuaRectOffset;

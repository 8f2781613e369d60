using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RectNode), "RectNode")]
internal static partial class LuaRectNode;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LayoutElement), "LayoutElement")]
internal static partial class LuaLayoutElement;

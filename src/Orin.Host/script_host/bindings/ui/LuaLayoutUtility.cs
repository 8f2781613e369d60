using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LayoutUtility), "LayoutUtility")]
internal static partial class LuaLayoutUtility;

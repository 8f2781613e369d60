using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Scrollbar), "Scrollbar")]
internal static partial class LuaScrollbar;

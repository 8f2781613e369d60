using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SystemClipboard), "SystemClipboard")]
internal static partial class LuaSystemClipboard;

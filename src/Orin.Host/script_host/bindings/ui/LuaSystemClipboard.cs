using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SystemClipboard), "SystemClipboard", Exclude = ["reader", "writer"])]
internal static partial class LuaSystemClipboard;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(EventSystem), "EventSystem")]
internal static partial class LuaEventSystem;

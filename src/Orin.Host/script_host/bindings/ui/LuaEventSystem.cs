using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(EventSystem), "EventSystem", Exclude = ["RaycastAll", "pointerData"])]
internal static partial class LuaEventSystem;

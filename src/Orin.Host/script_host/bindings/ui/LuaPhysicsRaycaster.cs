using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(PhysicsRaycaster), "PhysicsRaycaster")]
internal static partial class LuaPhysicsRaycaster;

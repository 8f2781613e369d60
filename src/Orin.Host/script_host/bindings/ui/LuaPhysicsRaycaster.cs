using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(PhysicsRaycaster), "PhysicsRaycaster", Exclude = ["Raycast"])]
internal static partial class LuaPhysicsRaycaster;

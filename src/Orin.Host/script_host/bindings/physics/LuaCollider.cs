using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Collider), "Collider",
    Exclude = ["Raycast"])]
internal static partial class LuaCollider;

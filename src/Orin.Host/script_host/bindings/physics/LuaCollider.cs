using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Collider), "Collider")]
internal static partial class LuaCollider;

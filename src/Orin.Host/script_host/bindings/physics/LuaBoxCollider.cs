using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(BoxCollider), "BoxCollider")]
internal static partial class LuaBoxCollider;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SphereCollider), "SphereCollider")]
internal static partial class LuaSphereCollider;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(CapsuleCollider), "CapsuleCollider")]
internal static partial class LuaCapsuleCollider;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(MeshCollider), "MeshCollider")]
internal static partial class LuaMeshCollider;

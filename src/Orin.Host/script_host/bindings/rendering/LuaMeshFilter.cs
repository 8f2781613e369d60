using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(MeshFilter), "MeshFilter")]
internal static partial class LuaMeshFilter;

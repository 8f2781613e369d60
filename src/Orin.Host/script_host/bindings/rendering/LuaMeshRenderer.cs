using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(MeshRenderer), "MeshRenderer")]
internal static partial class LuaMeshRenderer;

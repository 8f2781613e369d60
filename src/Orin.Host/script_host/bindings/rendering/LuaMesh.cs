using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Mesh), "Mesh", Creatable = true)]
internal static partial class LuaMesh;

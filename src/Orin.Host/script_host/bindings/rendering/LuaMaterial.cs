using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Material), "Material", Creatable = true)]
internal static partial class LuaMaterial;

using Orin.Engine;

namespace Orin.Host;

/// <summary>A plain host object, not an engine object: no "get_isnil".</summary>
[LuaBinding(typeof(MaterialPropertyBlock), "MaterialPropertyBlock", Creatable = true, NoBase = true)]
internal static partial class LuaMaterialPropertyBlock;

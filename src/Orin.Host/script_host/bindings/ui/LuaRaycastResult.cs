using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RaycastResult), "RaycastResult")]
internal static partial class LuaRaycastResult;

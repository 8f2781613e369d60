using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Light), "Light")]
internal static partial class LuaLight;

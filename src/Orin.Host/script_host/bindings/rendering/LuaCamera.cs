using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Camera), "Camera")]
internal static partial class LuaCamera;

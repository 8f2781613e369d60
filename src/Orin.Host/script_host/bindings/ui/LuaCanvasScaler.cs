using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(CanvasScaler), "CanvasScaler")]
internal static partial class LuaCanvasScaler;

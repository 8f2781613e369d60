using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(GraphicRaycaster), "GraphicRaycaster")]
internal static partial class LuaGraphicRaycaster;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(GraphicRaycaster), "GraphicRaycaster", Exclude = ["Raycast"])]
internal static partial class LuaGraphicRaycaster;

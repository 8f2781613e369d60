using Orin.Engine;

namespace Orin.Host;

/// <summary>The pointer event that handlers get: positions, movement, the objects entered, pressed and dragged.</summary>
[LuaBinding(typeof(PointerEventData), "PointerEventData", Creatable = true, Exclude = ["hovered"])]
internal static partial class LuaPointerEventData;

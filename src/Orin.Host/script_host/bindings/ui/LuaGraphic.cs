using Orin.Engine;

namespace Orin.Host;

/// <summary>The base of images and texts: colour, material, raycast target.</summary>
[LuaBinding(typeof(Graphic), "Graphic")]
internal static partial class LuaGraphic;

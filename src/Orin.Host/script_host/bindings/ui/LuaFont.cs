using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Font), "Font", Exclude = ["rasterizer"])]
internal static partial class LuaFont;

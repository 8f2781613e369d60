using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(TilemapRenderer), "TilemapRenderer")]
internal static partial class LuaTilemapRenderer;

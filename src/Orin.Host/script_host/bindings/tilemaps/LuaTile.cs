using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Tile), "Tile", Creatable = true)]
internal static partial class LuaTile;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Grid), "Grid")]
internal static partial class LuaGrid;

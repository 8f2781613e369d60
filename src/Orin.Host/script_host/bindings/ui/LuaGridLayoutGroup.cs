using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(GridLayoutGroup), "GridLayoutGroup")]
internal static partial class LuaGridLayoutGroup;

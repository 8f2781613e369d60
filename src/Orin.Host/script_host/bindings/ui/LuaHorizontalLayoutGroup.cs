using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(HorizontalLayoutGroup), "HorizontalLayoutGroup")]
internal static partial class LuaHorizontalLayoutGroup;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LayoutGroup), "LayoutGroup")]
internal static partial class LuaLayoutGroup;

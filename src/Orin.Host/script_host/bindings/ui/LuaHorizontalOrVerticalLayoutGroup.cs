using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(HorizontalOrVerticalLayoutGroup), "HorizontalOrVerticalLayoutGroup")]
internal static partial class LuaHorizontalOrVerticalLayoutGroup;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(VerticalLayoutGroup), "VerticalLayoutGroup")]
internal static partial class LuaVerticalLayoutGroup;

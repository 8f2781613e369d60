using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ScrollRect), "ScrollRect")]
internal static partial class LuaScrollRect;

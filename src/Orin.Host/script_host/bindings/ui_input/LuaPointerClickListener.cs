using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(PointerClickListener), "PointerClickListener")]
internal static partial class LuaPointerClickListener;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(PageMove), "PageMove", Only = ["SetMove", "SetIsDragEnd", "normalSpeed", "normalError"])]
internal static partial class LuaPageMove;

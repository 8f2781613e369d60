using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Bounds), "Bounds", Creatable = true, Operators = ["__eq"])]
internal static partial class LuaBounds;

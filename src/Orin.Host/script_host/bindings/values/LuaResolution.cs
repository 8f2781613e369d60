using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Resolution), "Resolution", Creatable = true, Operators = ["__eq"])]
internal static partial class LuaResolution;

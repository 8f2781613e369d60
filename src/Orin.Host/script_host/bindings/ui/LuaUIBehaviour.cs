using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(UIBehaviour), "UIBehaviour")]
internal static partial class LuaUIBehaviour;

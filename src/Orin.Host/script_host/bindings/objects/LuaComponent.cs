using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Component), "Component")]
internal static partial class LuaComponent;

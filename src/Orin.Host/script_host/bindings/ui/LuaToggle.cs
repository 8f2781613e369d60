using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Toggle), "Toggle")]
internal static partial class LuaToggle;

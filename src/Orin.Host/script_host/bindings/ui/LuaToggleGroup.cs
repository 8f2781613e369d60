using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ToggleGroup), "ToggleGroup")]
internal static partial class LuaToggleGroup;

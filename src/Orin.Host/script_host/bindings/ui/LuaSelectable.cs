using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Selectable), "Selectable")]
internal static partial class LuaSelectable;

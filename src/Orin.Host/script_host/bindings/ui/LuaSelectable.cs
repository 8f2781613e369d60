using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Selectable), "Selectable", Exclude = ["colors", "navigation", "spriteState"])]
internal static partial class LuaSelectable;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LayoutRebuilder), "LayoutRebuilder")]
internal static partial class LuaLayoutRebuilder;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(CustomScrollRect), "CustomScrollRect")]
internal static partial class LuaCustomScrollRect;

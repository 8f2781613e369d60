using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Text), "Text")]
internal static partial class LuaText;

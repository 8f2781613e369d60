namespace Orin.Host;

[LuaBinding(typeof(TextTypewriter), "TextTypewriter")]
internal static partial class LuaTextTypewriter;

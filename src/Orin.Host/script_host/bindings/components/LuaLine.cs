namespace Orin.Host;

[LuaBinding(typeof(Line), "Line")]
internal static partial class LuaLine;

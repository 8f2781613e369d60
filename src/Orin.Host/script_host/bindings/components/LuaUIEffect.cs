namespace Orin.Host;

[LuaBinding(typeof(UIEffect), "UIEffect")]
internal static partial class LuaUIEffect;

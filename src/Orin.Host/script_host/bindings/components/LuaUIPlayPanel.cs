namespace Orin.Host;

[LuaBinding(typeof(UIPlayPanel), "UIPlayPanel")]
internal static partial class LuaUIPlayPanel;

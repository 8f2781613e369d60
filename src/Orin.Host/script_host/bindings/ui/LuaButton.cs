using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Button), "Button")]
internal static partial class LuaButton;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(UIPlayEvent), "UIPlayEvent")]
internal static partial class LuaUIPlayEvent;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(BaseEventData), "BaseEventData")]
internal static partial class LuaBaseEventData;

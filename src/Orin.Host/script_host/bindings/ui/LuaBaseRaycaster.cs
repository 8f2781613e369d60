using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(BaseRaycaster), "BaseRaycaster")]
internal static partial class LuaBaseRaycaster;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(BaseRaycaster), "BaseRaycaster", Exclude = ["Raycast"])]
internal static partial class LuaBaseRaycaster;

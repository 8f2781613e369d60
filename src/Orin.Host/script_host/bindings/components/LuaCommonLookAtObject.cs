namespace Orin.Host;

[LuaBinding(typeof(CommonLookAtObject), "CommonLookAtObject")]
internal static partial class LuaCommonLookAtObject;

namespace Orin.Host;

[LuaBinding(typeof(CommonFollowObject), "CommonFollowObject")]
internal static partial class LuaCommonFollowObject;

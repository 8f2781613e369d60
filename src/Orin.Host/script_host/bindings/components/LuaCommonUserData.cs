namespace Orin.Host;

[LuaBinding(typeof(CommonUserData), "CommonUserData")]
internal static partial class LuaCommonUserData;

namespace Orin.Host;

[LuaBinding(typeof(CommonShakeEffect), "CommonShakeEffect")]
internal static partial class LuaCommonShakeEffect;

namespace Orin.Host;

[LuaBinding(typeof(VeskUILanguage), "VeskUILanguage", Only = ["isNeed", "zh_cnKey"])]
internal static partial class LuaVeskUILanguage;

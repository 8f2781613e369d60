namespace Orin.Host;

[LuaBinding(typeof(ChainDirection), "ChainDirection", NoBase = true)]
internal static partial class LuaChainDirection;

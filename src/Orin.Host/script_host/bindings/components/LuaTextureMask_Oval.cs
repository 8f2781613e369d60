namespace Orin.Host;

[LuaBinding(typeof(TextureMask_Oval), "TextureMask_Oval")]
internal static partial class LuaTextureMask_Oval;

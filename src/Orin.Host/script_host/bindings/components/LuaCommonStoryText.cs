namespace Orin.Host;

// Its base in the original design is a mesh-effect class without a module: no link.
[LuaBinding(typeof(CommonStoryText), "CommonStoryText", NoBase = true)]
internal static partial class LuaCommonStoryText;

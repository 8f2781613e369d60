namespace Orin.Host;

// A mesh effect on a text: its base has no module of its own, so no link.
[LuaBinding(typeof(CommonStoryText), "CommonStoryText", NoBase = true)]
internal static partial class LuaCommonStoryText;

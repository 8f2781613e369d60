namespace Orin.Host;

[LuaBinding(typeof(BoneGraphAnimation), "BoneGraphAnimation")]
internal static partial class LuaBoneGraphAnimation;

namespace Orin.Host;

[LuaBinding(typeof(BoneAnimation), "BoneAnimation")]
internal static partial class LuaBoneAnimation;

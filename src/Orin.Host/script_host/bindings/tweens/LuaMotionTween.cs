namespace Orin.Host;

[LuaBinding(typeof(MotionTween), "MotionTween")]
internal static partial class LuaMotionTween;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimatorControllerParameter), "AnimatorControllerParameter")]
internal static partial class LuaAnimatorControllerParameter;

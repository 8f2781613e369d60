using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimationState), "AnimationState")]
internal static partial class LuaAnimationState;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimationClip), "AnimationClip")]
internal static partial class LuaAnimationClip;

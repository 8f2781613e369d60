using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimationEvent), "AnimationEvent")]
internal static partial class LuaAnimationEvent;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Animator), "Animator")]
internal static partial class LuaAnimator;

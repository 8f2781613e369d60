using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimatorController), "AnimatorController")]
internal static partial class LuaAnimatorController;

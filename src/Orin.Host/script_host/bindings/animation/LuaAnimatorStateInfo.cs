using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimatorStateInfo), "AnimatorStateInfo")]
internal static partial class LuaAnimatorStateInfo;

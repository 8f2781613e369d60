using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimatorClipInfo), "AnimatorClipInfo")]
internal static partial class LuaAnimatorClipInfo;

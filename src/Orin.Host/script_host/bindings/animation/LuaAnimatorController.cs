using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(AnimatorController), "AnimatorController",
    Exclude = ["layers", "parameters"])]
internal static partial class LuaAnimatorController;

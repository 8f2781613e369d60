using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Animation), "Animation",
    Exclude = ["GetEnumerator"])]
internal static partial class LuaAnimation;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Animation), "Animation")]
internal static partial class LuaAnimation;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RuntimeAnimatorController), "RuntimeAnimatorController")]
internal static partial class LuaRuntimeAnimatorController;

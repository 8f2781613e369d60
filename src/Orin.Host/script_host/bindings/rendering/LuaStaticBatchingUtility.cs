using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(StaticBatchingUtility), "StaticBatchingUtility")]
internal static partial class LuaStaticBatchingUtility;

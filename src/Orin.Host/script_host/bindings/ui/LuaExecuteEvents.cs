using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ExecuteEvents), "ExecuteEvents")]
internal static partial class LuaExecuteEvents;

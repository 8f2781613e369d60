using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ExecuteEvents), "ExecuteEvents", Exclude = ["CanHandle", "ExecuteHierarchy", "GetEventHandler"])]
internal static partial class LuaExecuteEvents;

namespace Orin.Host;

[LuaBinding(typeof(SystemBridge), "SystemBridge", Only = ["GetInstance", "RegCallBackFunc", "HostCallSystem", "HandleCmdProcess"])]
internal static partial class LuaSystemBridge;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SystemInfo), "SystemInfo", Exclude = ["SetGraphicsDevice", "Unknown", "HeadlessGraphics"])]
internal static partial class LuaSystemInfo;

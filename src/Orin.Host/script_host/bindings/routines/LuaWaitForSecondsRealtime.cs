using Orin.Engine;

namespace Orin.Host;

/// <summary>A routine wait of unscaled time, made by scripts.</summary>
[LuaBinding(typeof(WaitForSecondsRealtime), "WaitForSecondsRealtime", NoBase = true, Creatable = true)]
internal static partial class LuaWaitForSecondsRealtime;

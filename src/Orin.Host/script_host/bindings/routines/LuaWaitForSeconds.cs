using Orin.Engine;

namespace Orin.Host;

/// <summary>A routine wait of game time, made by scripts: <c>coroutine.yield(WaitForSeconds(2))</c>.</summary>
[LuaBinding(typeof(WaitForSeconds), "WaitForSeconds", NoBase = true, Creatable = true)]
internal static partial class LuaWaitForSeconds;

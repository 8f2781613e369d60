using Orin.Engine;

namespace Orin.Host;

/// <summary>A running routine: scripts yield it to wait for its end, or stop it.</summary>
[LuaBinding(typeof(Routine), "Routine", NoBase = true)]
internal static partial class LuaRoutine;

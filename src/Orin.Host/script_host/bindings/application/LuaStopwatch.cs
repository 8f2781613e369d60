using System.Diagnostics;

namespace Orin.Host;

[LuaBinding(typeof(Stopwatch), "Stopwatch", Creatable = true, NoBase = true)]
internal static partial class LuaStopwatch;

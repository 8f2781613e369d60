using System.Diagnostics;

namespace Orin.Host;

[LuaBinding(typeof(Stopwatch), "Stopwatch", Creatable = true, NoBase = true,
    Exclude = ["Elapsed", "GetElapsedTime"])]
internal static partial class LuaStopwatch;

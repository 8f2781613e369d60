using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LineRenderer), "LineRenderer",
    Exclude = ["BuildRibbon", "GetPositions", "SetPositions"])]
internal static partial class LuaLineRenderer;

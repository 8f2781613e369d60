using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(LineRenderer), "LineRenderer")]
internal static partial class LuaLineRenderer;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RenderSettings), "RenderSettings")]
internal static partial class LuaRenderSettings;

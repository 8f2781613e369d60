using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RenderTexture), "RenderTexture", Creatable = true)]
internal static partial class LuaRenderTexture;

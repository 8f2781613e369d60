using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Texture), "Texture")]
internal static partial class LuaTexture;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RawImage), "RawImage")]
internal static partial class LuaRawImage;

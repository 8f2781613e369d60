using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(MaskableGraphic), "MaskableGraphic")]
internal static partial class LuaMaskableGraphic;

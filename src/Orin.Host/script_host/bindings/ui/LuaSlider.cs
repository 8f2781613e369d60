using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Slider), "Slider")]
internal static partial class LuaSlider;

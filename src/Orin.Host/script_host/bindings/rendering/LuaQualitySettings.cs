using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(QualitySettings), "QualitySettings")]
internal static partial class LuaQualitySettings;

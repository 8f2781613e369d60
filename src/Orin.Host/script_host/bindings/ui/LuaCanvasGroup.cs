using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(CanvasGroup), "CanvasGroup")]
internal static partial class LuaCanvasGroup;

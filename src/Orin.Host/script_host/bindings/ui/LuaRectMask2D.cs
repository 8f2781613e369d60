using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(RectMask2D), "RectMask2D")]
internal static partial class LuaRectMask2D;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SpriteRenderer), "SpriteRenderer")]
internal static partial class LuaSpriteRenderer;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SpriteRenderer), "SpriteRenderer",
    Exclude = ["GetLocalQuad"])]
internal static partial class LuaSpriteRenderer;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SpriteAtlas), "SpriteAtlas",
    Exclude = ["FromRects", "GetSprites", "spriteNames"])]
internal static partial class LuaSpriteAtlas;

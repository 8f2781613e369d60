using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SpriteAtlas), "SpriteAtlas")]
internal static partial class LuaSpriteAtlas;

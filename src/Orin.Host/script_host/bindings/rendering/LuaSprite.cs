using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Sprite), "Sprite")]
internal static partial class LuaSprite;

namespace Orin.Host;

[LuaBinding(typeof(ButtonSpriteSwitch), "ButtonSpriteSwitch")]
internal static partial class LuaButtonSpriteSwitch;

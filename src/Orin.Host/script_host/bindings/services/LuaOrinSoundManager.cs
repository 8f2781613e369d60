namespace Orin.Host;

[LuaBinding(typeof(OrinSoundManager), "OrinSoundManager",
    Only = ["GetInstance", "PlayBackgroundMusic", "StopBackgroundMusic", "BackgroundMusicFadeTo", "PlaySound"])]
internal static partial class LuaOrinSoundManager;

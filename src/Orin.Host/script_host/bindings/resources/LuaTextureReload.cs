namespace Orin.Host;

[LuaBinding(typeof(TextureReload), "TextureReload", Only = ["assetbundleName", "spriteName", "needReload"])]
internal static partial class LuaTextureReload;

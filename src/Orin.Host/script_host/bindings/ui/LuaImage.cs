using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Image), "Image")]
internal static partial class LuaImage;

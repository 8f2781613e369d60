using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ContentSizeFitter), "ContentSizeFitter")]
internal static partial class LuaContentSizeFitter;

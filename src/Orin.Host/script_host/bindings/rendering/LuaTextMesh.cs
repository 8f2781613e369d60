using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(TextMesh), "TextMesh")]
internal static partial class LuaTextMesh;

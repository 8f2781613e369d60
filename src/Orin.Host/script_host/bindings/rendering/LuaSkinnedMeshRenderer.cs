using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SkinnedMeshRenderer), "SkinnedMeshRenderer")]
internal static partial class LuaSkinnedMeshRenderer;

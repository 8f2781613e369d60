using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Mesh), "Mesh", Creatable = true,
    Exclude = ["boneWeights"])]
internal static partial class LuaMesh;

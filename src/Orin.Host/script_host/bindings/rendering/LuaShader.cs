using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Shader), "Shader")]
internal static partial class LuaShader;

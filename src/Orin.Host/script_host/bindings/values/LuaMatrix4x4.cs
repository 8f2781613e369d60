using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Matrix4x4), "Matrix4x4", Creatable = true)]
internal static partial class LuaMatrix4x4;

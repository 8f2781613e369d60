using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Quaternion), "Quaternion", Creatable = true, Operators = ["__eq", "__mul"])]
internal static partial class LuaQuaternion;

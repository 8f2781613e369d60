using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Input), "Input")]
internal static partial class LuaInput;

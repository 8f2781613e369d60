using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(InputField), "InputField")]
internal static partial class LuaInputField;

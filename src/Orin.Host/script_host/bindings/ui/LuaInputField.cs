using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(InputField), "InputField", Exclude = ["asteriskChar"])]
internal static partial class LuaInputField;

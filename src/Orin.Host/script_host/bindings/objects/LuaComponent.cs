using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Component), "Component",
    Exclude = ["GetComponentInChildren", "GetComponentInParent", "GetComponents", "GetComponentsInChildren"])]
internal static partial class LuaComponent;

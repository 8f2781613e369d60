using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Resources), "Resources", Only = ["Load"])]
internal static partial class LuaResources;

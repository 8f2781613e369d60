using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SkeletonDrawer), "SkeletonDrawer")]
internal static partial class LuaSkeletonDrawer;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SkeletonPlayer), "SkeletonPlayer", Exclude = ["ClearState"])]
internal static partial class LuaSkeletonPlayer;

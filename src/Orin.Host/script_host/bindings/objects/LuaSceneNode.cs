using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SceneNode), "SceneNode")]
internal static partial class LuaSceneNode;

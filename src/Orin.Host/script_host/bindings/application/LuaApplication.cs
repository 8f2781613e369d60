using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Application), "Application")]
internal static partial class LuaApplication;

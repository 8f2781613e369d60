using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(Screen), "Screen")]
internal static partial class LuaScreen;

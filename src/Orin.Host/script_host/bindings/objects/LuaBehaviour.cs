using Orin.Engine;

namespace Orin.Host;

/// <summary>The enabled-component base.</summary>
[LuaBinding(typeof(Behaviour), "Behaviour")]
internal static partial class LuaBehaviour;

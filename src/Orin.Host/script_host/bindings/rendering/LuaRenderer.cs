using Orin.Engine;

namespace Orin.Host;

/// <summary>The base of every renderer: materials, property blocks, sorting.</summary>
[LuaBinding(typeof(Renderer), "Renderer")]
internal static partial class LuaRenderer;

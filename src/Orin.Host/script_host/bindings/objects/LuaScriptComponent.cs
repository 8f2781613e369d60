using Orin.Engine;

namespace Orin.Host;

/// <summary>Delayed calls and routines of script-driven components.</summary>
[LuaBinding(typeof(ScriptComponent), "ScriptComponent")]
internal static partial class LuaScriptComponent;

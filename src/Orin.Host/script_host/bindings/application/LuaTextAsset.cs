using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(TextAsset), "TextAsset")]
internal static partial class LuaTextAsset;

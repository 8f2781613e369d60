using Orin.Engine;

namespace Orin.Host;

/// <summary>Documents fill maps through "cells"; scripts use the cell functions.</summary>
[LuaBinding(typeof(Tilemap), "Tilemap", Exclude = ["cells", "cellBounds"])]
internal static partial class LuaTilemap;

using Orin.Engine;

namespace Orin.Host;

/// <summary>A ray (origin and normalised direction), made by scripts or by the camera's conversions,
/// and taken by the physics ray queries.</summary>
[LuaBinding(typeof(Ray), "Ray", NoBase = true, Creatable = true, Operators = ["__eq"])]
internal static partial class LuaRay;

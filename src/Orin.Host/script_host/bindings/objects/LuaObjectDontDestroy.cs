namespace Orin.Host;

[LuaBinding(typeof(ObjectDontDestroy), "ObjectDontDestroy")]
internal static partial class LuaObjectDontDestroy;

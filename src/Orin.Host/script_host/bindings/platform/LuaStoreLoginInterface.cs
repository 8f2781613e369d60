namespace Orin.Host;

[LuaBinding(typeof(StoreLoginInterface), "StoreLoginInterface", Only = ["GetInstance", "Init", "Login", "Logout"])]
internal static partial class LuaStoreLoginInterface;

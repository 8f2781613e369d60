using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(StoredPrefs), "StoredPrefs", Exclude = ["FileName", "FilePath", "Unload"])]
internal static partial class LuaStoredPrefs;

using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(ScrollRectTransfer), "ScrollRectTransfer", Only = ["OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll", "target"])]
internal static partial class LuaScrollRectTransfer;

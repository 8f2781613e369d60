/*
 * Lets scripts drive a PageScrollView and register its two callbacks; those two are written out
 * because a Lua function must first become a kept callback object.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Scripts lay out the pages, go to a page and hear the page count and the current page.</summary>
[LuaBinding(typeof(PageScrollView), "PageScrollView",
    Only = ["InintPageView", "ChangePageView", "ChangePageViewNotAnimation", "OnBeginDrag", "OnEndDrag", "pageCount", "listItem"])]
internal static unsafe partial class LuaPageScrollView
{
    [LuaFunction("InitCallback_Btn"), UnmanagedCallersOnly]
    private static int InitCallbackBtn(IntPtr L) => LuaBoundary.Run(L, &InitCallbackBtnBody);

    private static int InitCallbackBtnBody(IntPtr L)
    {
        // GetCallback can give null, as when argument 2 is not a function, and that null is passed
        // on to the view.
        Funcs.Self<PageScrollView>(L).InitCallback_Btn(Funcs.GetCallback(L, 2));
        return 0;
    }

    [LuaFunction("InitCallback_Index"), UnmanagedCallersOnly]
    private static int InitCallbackIndex(IntPtr L) => LuaBoundary.Run(L, &InitCallbackIndexBody);

    private static int InitCallbackIndexBody(IntPtr L)
    {
        // This sets a callback separate from the one above, so a script that wants both must
        // register each.
        Funcs.Self<PageScrollView>(L).InitCallback_Index(Funcs.GetCallback(L, 2));
        return 0;
    }
}

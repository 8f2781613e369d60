using Orin.Engine;

namespace Orin.Host;

/// <summary>A horizontal scroll view that snaps to pages of <see cref="pageCount"/> items: a drag
/// moves at most one page (in the drag's direction, helped by <see cref="sensitivity"/>), and the
/// view then settles on the page's position. Scripts hear the number of pages when the pages are
/// laid out and the current page after each drag. A single page sits at position 0, and a
/// <see cref="pageCount"/> below 1 counts as 1.</summary>
public sealed class PageScrollView : ScriptComponent, IBeginDragHandler, IEndDragHandler
{
    public const double SettleThreshold = 0.00001;

    public float normalSpeed = 5f;
    public int pageCount = 1;
    public SceneObject? listItem;
    public ScrollRect? sRect;
    public float pageNum;
    public List<float> listPageValue = [0f];
    public float m_targetPos;
    public float beginDragPos;
    public float endDragPos;
    public float sensitivity = 0.1f;
    public int targetPos = 1;
    // Not settable from outside, so a copy never shares (and later releases) the original's callbacks.
    public LUACALLBACKFUNC? m_luaCallback_Btn { get; private set; }

    public LUACALLBACKFUNC? m_luaCallback_Index { get; private set; }
    public bool isDragEnd;

    /// <summary>Replaces the page-count callback; none clears it.</summary>
    public void InitCallback_Btn(LUACALLBACKFUNC? callback)
    {
        KeptReference.Release(m_luaCallback_Btn);
        m_luaCallback_Btn = callback;
    }

    /// <summary>Replaces the current-page callback; none clears it.</summary>
    public void InitCallback_Index(LUACALLBACKFUNC? callback)
    {
        KeptReference.Release(m_luaCallback_Index);
        m_luaCallback_Index = callback;
    }

    /// <summary>Counts the active items and works out the pages' positions.</summary>
    public void InintPageView()
    {
        isDragEnd = false;
        pageNum = 0f;
        targetPos = 1;
        listPageValue = [0f];
        sRect = GetComponent<ScrollRect>();
        listItem ??= node.Find("Viewport/Content")?.sceneObject;
        int perPage = Math.Max(1, pageCount);
        int n = 0;
        if (listItem is not null && listItem != null)
        {
            for (int i = 0; i < listItem.node.childCount; i++)
            {
                if (listItem.node.GetChild(i).sceneObject.activeSelf)
                    n++;
            }
        }
        pageNum = MathF.Ceiling((float)n / perPage);
        CallWith(m_luaCallback_Btn, pageNum);
        if (pageNum == 0f)
            return;
        int r = n % perPage;
        float c = r != 0 && r <= perPage / 2 ? 1f / pageNum / pageNum : 0f;
        int pages = (int)pageNum;
        for (int d = 0; d < pages; d++)
            listPageValue.Add(pages == 1 ? 0f : MathF.Min(1f, c * d + (float)d / (pages - 1)));
    }

    public void ChangePageView(int page)
    {
        if (pageNum == 0f)
            return;
        CheckPage(page);
        targetPos = page;
        m_targetPos = listPageValue[page];
        isDragEnd = true;
    }

    public void ChangePageViewNotAnimation(int page)
    {
        if (pageNum == 0f)
            return;
        CheckPage(page);
        targetPos = page;
        m_targetPos = listPageValue[page];
        if (sRect is not null && sRect != null)
            sRect.horizontalNormalizedPosition = m_targetPos;
        CallWith(m_luaCallback_Index, page);
    }

    public void OnBeginDrag(PointerEventData? eventData)
    {
        if (pageNum == 0f)
            return;
        beginDragPos = Position();
    }

    public void OnEndDrag(PointerEventData? eventData)
    {
        if (pageNum == 0f)
            return;
        float p = Position();
        float e = p > beginDragPos ? p + sensitivity : p - sensitivity;
        endDragPos = e;
        int t = targetPos;
        float v = listPageValue[t];
        if (v - e >= 0f && t > 1)
            t--;
        else if (v - e <= 0f && t < pageNum)
            t++;
        targetPos = t;
        m_targetPos = listPageValue[t];
        isDragEnd = true;
        CallWith(m_luaCallback_Index, t);
    }

    protected override void Update()
    {
        if (!isDragEnd || sRect is null || sRect == null)
            return;
        float current = sRect.horizontalNormalizedPosition;
        float next = Mathf.Lerp(current, m_targetPos, Time.deltaTime * normalSpeed);
        sRect.horizontalNormalizedPosition = next;
        if (next == m_targetPos || Math.Abs((double)m_targetPos - next) < SettleThreshold)
            isDragEnd = false;
    }

    protected override void OnDestroy()
    {
        KeptReference.Release(m_luaCallback_Btn);
        KeptReference.Release(m_luaCallback_Index);
    }

    private float Position() => sRect is not null && sRect != null ? sRect.horizontalNormalizedPosition : 0f;

    private void CheckPage(int page)
    {
        if (page < 0 || page > pageNum)
            throw new ArgumentOutOfRangeException(nameof(page), page, $"the pages are 1 to {pageNum}");
    }

    /// <summary>Calls the kept function with one number, while its state lives.</summary>
    internal static void CallWith(LUACALLBACKFUNC? callback, double value)
    {
        if (!KeptReference.Push(callback, out LuaState? state))
            return;
        LuaDLL.lua_pushnumber(state!.L, value);
        state.Call(1);
    }
}

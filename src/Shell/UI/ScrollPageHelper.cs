namespace StoryShell.UI;

/// <summary>Reports a page change of a paged scroll view: the old and the new page index.</summary>
public delegate void OnScrollPageChange(int oldIndex, int newIndex);

/// <summary>
/// Makes the scroll view on its object paged: when a drag ends, the view glides to the page position nearest to
/// the release point pushed by <see cref="sensitivity"/> in the drag direction. Scroll value: the horizontal
/// position for horizontal views, else 1 − the vertical one (so 0 is the left or top end).
/// </summary>
public class ScrollPageHelper : Component, IBeginDragHandler, IEndDragHandler
{
    public float smooting;
    public float normalSpeed = 5;
    public ScrollRect? sRect;
    public float pageIndex;
    public bool isDrag;
    public List<float> listPageValue = new() { 0 };
    public float m_targetPos;
    public int nowindex;
    public float beginDragPos;
    public float endDragPos;
    public float sensitivity = 0.15f;
    public int onePageCount = 10;
    public OnScrollPageChange? pageChangeCall;
    public bool isMust;

    protected override void Awake()
    {
        smooting = normalSpeed;
        sRect = GetComponent<ScrollRect>();
    }

    protected override Component CloneComponent()
    {
        var copy = (ScrollPageHelper)base.CloneComponent();
        copy.listPageValue = new List<float>(listPageValue);
        copy.pageChangeCall = null;
        return copy;
    }

    public void InitRendererList(OnScrollPageChange? onScrollPageChange) => pageChangeCall = onScrollPageChange;

    /// <summary>Evenly spaced page positions for <paramref name="count"/> items, <paramref name="pageCount"/> per page (incomplete last pages are not counted).</summary>
    public void SetDataProvider(int count, int pageCount)
    {
        listPageValue.Clear();
        var n = (pageCount == 0 ? 0 : count / pageCount) - 1;
        pageIndex = n;
        if (n >= 1)
            for (var i = 0; i <= n; i++) listPageValue.Add(i / (float)n);
        else if (n == 0) listPageValue.Add(0);
    }

    public void PushDataPage(float value, bool isClear)
    {
        if (isClear) listPageValue.Clear();
        listPageValue.Add(value);
    }

    /// <summary>Glides to page <paramref name="index"/> without a page-change call.</summary>
    public void GoPage(int index)
    {
        nowindex = index;
        m_targetPos = listPageValue[index];
        isMust = true;
    }

    public float GetScrollValue()
    {
        if (sRect == null) return 0;
        return sRect.Horizontal ? sRect.HorizontalNormalizedPosition : 1 - sRect.VerticalNormalizedPosition;
    }

    public void SetScrollValue(float value)
    {
        if (sRect == null) return;
        if (sRect.Horizontal) sRect.HorizontalNormalizedPosition = value;
        else sRect.VerticalNormalizedPosition = 1 - value;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        beginDragPos = GetScrollValue();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        var v = GetScrollValue();
        endDragPos = v > beginDragPos ? v + sensitivity : v - sensitivity;
        if (listPageValue.Count == 0) return; // nothing to snap to: the target stays
        var index = 0;
        var best = MathF.Abs(listPageValue[0] - endDragPos);
        for (var i = 1; i < listPageValue.Count; i++)
        {
            var d = MathF.Abs(listPageValue[i] - endDragPos);
            if (d < best) { best = d; index = i; }
        }
        if (pageChangeCall != null && index != nowindex) pageChangeCall(nowindex, index);
        m_targetPos = listPageValue[index];
        nowindex = index;
    }

    protected override void Update()
    {
        if (isDrag) return;
        var current = GetScrollValue();
        if (!isMust && current == m_targetPos) return;
        var next = current + (m_targetPos - current) * Math.Clamp(Time.DeltaTime * smooting, 0, 1);
        SetScrollValue(next);
        if (MathF.Abs(m_targetPos - next) < 0.001f)
        {
            SetScrollValue(m_targetPos);
            isMust = false;
        }
    }
}

/*
 * Keeps pages and their data in two lists that share one index, and shows a page by sliding the
 * container that holds them all. Adding a page binds its data, lays out the strip and jumps to the
 * new page. Page turns, from calls or from a swipe's start and end points, only set the current
 * index and a target X; Update then moves the container towards that target frame by frame.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// A horizontal strip of conversation pages, one per talk id, that glides to the current page and turns
/// pages on swipes. Main thread only.
/// </summary>
public sealed class ChatPagerController : Component
{
    public Transform? pagesContainer;
    /// <summary>The page template: builds one page object under the given parent.</summary>
    public Func<Transform, SceneObject>? pagePrefab;
    public float pageWidth = 800f, swipeThreshold = 100f, snapSpeed = 10f;
    private readonly List<ConversationPage> pages = new();
    private readonly List<ConversationData> dataList = new();
    private int currentPageIndex;
    private float targetPositionX;
    private Vector2 swipeStartPos;
    private bool isSwiping;

    public event Action<int>? OnPageChanged;

    public int CurrentPage => currentPageIndex;
    public int PageCount => pages.Count;
    public float TargetPositionX => targetPositionX;
    /// <summary>
    /// Null while there are no pages, since the index rests at 0 even then.
    /// </summary>
    public ConversationPage? ActivePage => currentPageIndex >= 0 && currentPageIndex < pages.Count ? pages[currentPageIndex] : null;
    public IReadOnlyList<ConversationPage> Pages => pages;
    public IReadOnlyList<ConversationData> DataList => dataList;

    public ConversationPage? AddPage(int talkId)
    {
        if (pagePrefab == null || pagesContainer == null)
        {
            Log.Error("[ChatPager] Missing prefab or container reference");
            return null;
        }
        var data = new ConversationData { TalkId = talkId };
        dataList.Add(data);
        var obj = pagePrefab(pagesContainer);
        if (obj.Transform.Parent != pagesContainer) obj.Transform.SetParent(pagesContainer, false);
        var page = obj.GetOrAddComponent<ConversationPage>();
        page.PageIndex = pages.Count;
        page.BindData(data);
        pages.Add(page);
        UpdatePagePositions();
        // Raises OnPageChanged before AddPage returns, so handlers run before the caller has the
        // new page.
        GoToLastPage(false);
        return page;
    }

    public void UpdatePagePositions()
    {
        for (int i = 0; i < pages.Count; i++)
        {
            var t = pages[i].Transform;
            // Page 2 at width 800 sits at X 1600, and the container must move to -1600 to show it.
            t.LocalPosition = new Vector3(pageWidth * i, 0, t.LocalPosition.Z);
        }
    }

    public void GoToPage(int index, bool animate = true)
    {
        // An index out of range is ignored, but the current index passes and raises OnPageChanged
        // again.
        if (index < 0 || index >= pages.Count) return;
        currentPageIndex = index;
        targetPositionX = -pageWidth * index;
        if (!animate && pagesContainer != null)
        {
            // Placing the container on the target at once leaves Update no distance to glide.
            var p = pagesContainer.LocalPosition;
            pagesContainer.LocalPosition = new Vector3(targetPositionX, p.Y, p.Z);
        }
        OnPageChanged?.Invoke(index);
    }

    public void GoToLastPage(bool animate = true)
    {
        if (pages.Count > 0) GoToPage(pages.Count - 1, animate);
    }

    public void NextPage()
    {
        if (currentPageIndex >= pages.Count - 1) return;
        currentPageIndex++;
        targetPositionX = -pageWidth * currentPageIndex;
        OnPageChanged?.Invoke(currentPageIndex);
    }

    public void PreviousPage()
    {
        if (currentPageIndex <= 0) return;
        currentPageIndex--;
        targetPositionX = -pageWidth * currentPageIndex;
        OnPageChanged?.Invoke(currentPageIndex);
    }

    public ConversationPage? GetPageByTalkId(int talkId)
    {
        // With duplicate talk ids the earliest page added wins.
        int i = dataList.FindIndex(d => d.TalkId == talkId);
        return i >= 0 && i < pages.Count ? pages[i] : null;
    }

    public void OnSwipeStart(Vector2 position)
    {
        swipeStartPos = position;
        isSwiping = true;
    }

    public void OnSwipeEnd(Vector2 position)
    {
        if (!isSwiping) return;
        isSwiping = false;
        float dx = position.X - swipeStartPos.X;
        // A drag of exactly the threshold turns nothing. From X 500 to 380, dx is -120, which
        // passes 100 and goes to the next page.
        if (MathF.Abs(dx) <= swipeThreshold) return;
        if (dx > 0) PreviousPage();
        else NextPage();
    }

    public void Clear()
    {
        foreach (var p in pages) SceneObject.Destroy(p.SceneObject);
        pages.Clear();
        dataList.Clear();
        currentPageIndex = 0;
        targetPositionX = 0;
    }

    protected override void Update()
    {
        if (pagesContainer == null) return;
        var p = pagesContainer.LocalPosition;
        // The clamp stops a long frame from overshooting: 0.2 s at speed 10 gives 2, cut to 1,
        // which lands on the target. At 0.016 s, k is 0.16, so 800 units left shrink by 128.
        float k = MathUtil.Clamp01(snapSpeed * EngineTime.DeltaTime);
        pagesContainer.LocalPosition = new Vector3(p.X + (targetPositionX - p.X) * k, p.Y, p.Z);
    }
}

using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// A swipeable row (or column) of equally sized pages: the user drags one into view and on release it snaps to the
/// nearest, next or previous page. Pages come from an adapter; only three slots exist and are reused (position p
/// uses slot p mod 3). Drags are measured in the pager's own units, so a scaled canvas does not change the feel.
/// A drag turns from the page on screen when it began, even one caught in the middle of a snap, and while the
/// finger holds the pager a position set from code is not taken.
/// </summary>
public sealed class ViewPager : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string ContentName = "Content";
    private const float SnapSeconds = 0.3f;
    private const float TurnFraction = 0.25f;

    private ViewPagerAdapter? _adapter;
    private PageTransform? _pageTransform;
    private Tween _tween;
    private readonly Page[] _cachePage = [new(), new(), new()];
    private float _offset;
    private int _currentPos;
    private Vector2 _itemSize = Vector2.One;
    private Vector2 _downPoint;
    private bool _dragging;
    private int _dragFrom;
    private ViewPagerAxis? _axis;
    private ViewPagerDirection _vpDirection = ViewPagerDirection.Horizontal;
    private Action<int, int>? _pageChangeAction;
    private bool isAwake;

    public bool reverse;

    /// <summary>The content node that holds the page items.</summary>
    public Node? mContainer { get; private set; }

    public int CurrentPos => _currentPos;

    /// <summary>The offset the pager rests at (or is snapping to).</summary>
    public float SnapOffset => _offset;

    /// <summary>The content's scroll offset along the axis right now (moves during drags and snaps).</summary>
    public float ContentOffset => mContainer == null || _axis == null ? 0f : _axis.Along(mContainer.AnchoredPosition);

    public IReadOnlyList<Page> Slots => _cachePage;

    /// <summary>True while the user drags the pager.</summary>
    public bool IsDragging => _dragging;

    protected override void Start()
    {
        _itemSize = Node.AnchorMin == Node.AnchorMax ? Node.SizeDelta : Node.Rect.Size;
        _axis = ViewPagerAxis.For(_vpDirection, reverse, _itemSize);
        mContainer = Node.CreateChild(ContentName);
        mContainer.LocalScale = Vector3.One;
        mContainer.SizeDelta = _itemSize;
        isAwake = true;
        RefreshUI();
    }

    public void SetAdapter(ViewPagerAdapter adapter)
    {
        _adapter = adapter;
        _offset = 0;
        _currentPos = 0;
        _tween.Kill();
        // Every slot starts unbound, so the new adapter binds each position afresh and makes its own items.
        foreach (var page in _cachePage)
        {
            page.index = -1;
            page.item?.Destroy();
            page.item = null;
        }
        RefreshUI();
    }

    public void SetPageTransform(PageTransform pageTransform) => _pageTransform = pageTransform;

    public void SetPageChangeAction(Action<int, int> action) => _pageChangeAction = action;

    public void SetViewPagerDirection(ViewPagerDirection direction, bool reverse = false)
    {
        _vpDirection = direction;
        this.reverse = reverse;
        if (isAwake) _axis = ViewPagerAxis.For(direction, reverse, _itemSize);
    }

    /// <summary>Snaps to <paramref name="pos"/>, clamped to the pages there are; not while the user drags the pager.</summary>
    public void SetCurrentPos(int pos, bool anim = false)
    {
        var count = ItemCount;
        if (count == 0 || _currentPos < 0 || _currentPos >= count) return;
        if (_dragging)
        {
            MDebug.Log("ViewPager: position {0} not taken while the pager is dragged", pos);
            return;
        }
        pos = Math.Clamp(pos, 0, count - 1);
        if (pos == _currentPos) return;
        var old = _currentPos;
        _currentPos = pos;
        Move2Pos(pos, old, anim);
    }

    public void RefreshUI()
    {
        if (!isAwake || ItemCount == 0) return;
        MoveSelf(_offset);
    }

    /// <summary>Where the page at <paramref name="index"/> lies along the axis.</summary>
    public float GetItemOffsetByPos(int index)
    {
        var offset = Size * index;
        return reverse ? -offset : offset;
    }

    public Vector2 GetItemSize() => _itemSize;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_axis == null) return;
        _tween.Kill();
        _dragging = true;
        _downPoint = Node.ScreenToLocal(eventData.PressPosition);
        _axis.downOffset = ContentOffset;
        // A snap caught half-way leaves the content between pages: the drag turns from the one nearest on screen.
        _dragFrom = NearestPos(_axis.downOffset);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var count = ItemCount;
        if (_axis == null || count == 0) return;
        var moved = _axis.Along(LocalPoint(eventData) - _downPoint);
        var end = Size * (reverse ? count - 1 : -(count - 1));
        MoveSelf(Math.Clamp(_axis.downOffset + moved, Math.Min(0, end), Math.Max(0, end)));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var count = ItemCount;
        var began = _dragging;
        _dragging = false;
        if (_axis == null || count == 0 || !began) return;
        var moved = _axis.Along(LocalPoint(eventData) - _downPoint);
        var old = _currentPos;
        var from = Math.Clamp(_dragFrom, 0, count - 1);
        var target = from;
        if (Math.Abs(moved) > Size * TurnFraction)
        {
            var forward = reverse ? moved > 0 : moved < 0;
            target = forward ? Math.Min(count - 1, from + 1) : Math.Max(0, from - 1);
        }
        _currentPos = target;
        Move2Pos(target, old);
    }

    private int ItemCount => _adapter?.GetItemCount() ?? 0;
    private float Size => _axis?.GetSize() ?? (_vpDirection == ViewPagerDirection.Vertical ? _itemSize.Y : _itemSize.X);

    private Vector2 LocalPoint(PointerEventData eventData) => Node.ScreenToLocal(eventData.Position);

    private float OffsetOf(int pos) => Size * (reverse ? pos : -pos);

    /// <summary>The page whose resting offset lies nearest <paramref name="offset"/>.</summary>
    private int NearestPos(float offset)
    {
        var size = Size;
        if (size <= 0) return _currentPos;
        var pos = (int)MathF.Round(offset / size * (reverse ? 1 : -1));
        return Math.Clamp(pos, 0, Math.Max(0, ItemCount - 1));
    }

    /// <summary>Snaps from <paramref name="old"/> to <paramref name="pos"/>; animated, it reports the change when the page changed.</summary>
    private void Move2Pos(int pos, int old, bool anim = true)
    {
        _tween.Kill();
        var target = OffsetOf(pos);
        if (!anim)
        {
            _offset = target;
            MoveSelf(target);
            return;
        }
        _tween = Tween.Float(ContentOffset, target, SnapSeconds, MoveSelf).SetTarget(this)
            .OnComplete(() => MDebug.Log("ViewPager settled on page {0}", pos));
        _offset = target;
        if (pos == old) return;
        try
        {
            _pageChangeAction?.Invoke(pos, old);
        }
        catch (Exception e)
        {
            MDebug.LogError("ViewPager page change action failed: {0}", e);
        }
    }

    /// <summary>The page nearest the middle for offset <paramref name="offset"/>: a page counts once two thirds of it are in.</summary>
    private int MiddlePos(float offset, int count)
    {
        var a = Math.Abs(offset);
        var size = Size;
        var mid = (int)MathF.Floor(a / size);
        if ((int)(a % size) > 2 * size / 3) mid++;
        return Math.Min(mid, count - 1);
    }

    private void MoveSelf(float offset)
    {
        var count = ItemCount;
        if (mContainer == null || _axis == null || count == 0) return;
        var size = Size;
        var mid = MiddlePos(offset, count);
        for (var i = Math.Max(0, mid - 1); i <= Math.Min(mid + 1, count - 1); i++) Bind(i);
        _cachePage[mid % 3].item?.SetAsLastSibling();
        mContainer.AnchoredPosition = _axis.With(mContainer.AnchoredPosition, offset);
        if (_pageTransform == null) return;

        var b = Math.Abs(offset) % size;
        var past = b > 2 * size / 3;
        var pos = (int)MathF.Floor(Math.Abs(offset) / size) + (past ? 1 : 0);
        if (pos >= count) return;
        var t = past ? b / size : 1 - b / size;
        var sign = reverse ? -1 : 1;
        _pageTransform.Transform(_cachePage[pos % 3], t, sign * (past ? 1 : -1));
        if (pos > 0) _pageTransform.Transform(_cachePage[(pos - 1) % 3], 1 - t, reverse ? 1 : -1);
        if (pos + 1 < count) _pageTransform.Transform(_cachePage[(pos + 1) % 3], 1 - t, sign);
    }

    private void Bind(int index)
    {
        var page = _cachePage[index % 3];
        if (page.index == index) return;
        page.index = index;
        _adapter!.OnBindPage(page);
        if (page.item == null) return;
        if (page.item.Parent != mContainer)
        {
            page.item.SetParent(mContainer);
            page.item.LocalScale = Vector3.One;
        }
        page.item.AnchoredPosition = _axis!.With(Vector2.Zero, GetItemOffsetByPos(index));
    }

    protected override void OnDisable() => _dragging = false;

    protected override void OnDestroy() => _tween.Kill();
}

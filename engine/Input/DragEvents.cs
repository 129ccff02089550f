using R3;

namespace Engine;

/// <summary>
/// Exposes the drags that reach this node as streams, for code that subscribes instead of implementing the
/// handler interfaces (and disposes the subscriptions later). Adding it makes this node the drag target of
/// presses on it and its children.
/// </summary>
public sealed class DragEvents : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ICloneCallback
{
    private Subject<PointerEventData> _beginDrag = new();
    private Subject<PointerEventData> _drag = new();
    private Subject<PointerEventData> _endDrag = new();

    public Observable<PointerEventData> BeginDrag => _beginDrag;
    public Observable<PointerEventData> Drag => _drag;
    public Observable<PointerEventData> EndDrag => _endDrag;

    public void OnBeginDrag(PointerEventData eventData) => _beginDrag.OnNext(eventData);
    public void OnDrag(PointerEventData eventData) => _drag.OnNext(eventData);
    public void OnEndDrag(PointerEventData eventData) => _endDrag.OnNext(eventData);

    void ICloneCallback.OnCloned()
    {
        _beginDrag = new();
        _drag = new();
        _endDrag = new();
    }

    protected override void OnDestroy()
    {
        _beginDrag.OnCompleted();
        _drag.OnCompleted();
        _endDrag.OnCompleted();
        _beginDrag.Dispose();
        _drag.Dispose();
        _endDrag.Dispose();
    }
}

namespace Engine;

// Pointer event handlers. A component implementing one receives the event when its node is the nearest node,
// from the hit graphic upwards, whose enabled components handle that event.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    /// <summary>The mouse wheel turned over this node; <see cref="PointerEventData.ScrollDelta"/> holds the notches.</summary>
    void OnScroll(PointerEventData eventData);
}

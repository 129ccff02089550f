using System.Numerics;

namespace Engine;

/// <summary>
/// Turns raw pointer events into UI events. A press goes to the nearest node, from the topmost hit graphic upwards,
/// that handles pointer-down (or else click); a release on the node that took the press is a click. Moving a
/// pressed pointer past the drag threshold begins a drag on the nearest drag handler above the pressed graphic,
/// and that handler keeps receiving the drags and the end even when the pointer leaves it. A drag taken by
/// another node than the pressed one cancels the press (it gets its pointer-up, and no click follows). A wheel turn
/// goes to the nearest scroll handler above the graphic under the pointer.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<Component> _handlers = new();

    public PointerDispatcher(Runtime runtime)
    {
        _runtime = runtime;
    }

    public bool IsDown(int pointerId) => _pointers.TryGetValue(pointerId, out var d) && d.IsPointerDown;

    public void Handle(in RawPointerEvent e)
    {
        if (!_pointers.TryGetValue(e.PointerId, out var data))
        {
            data = new PointerEventData(e.PointerId) { Position = e.Position };
            _pointers[e.PointerId] = data;
        }
        switch (e.Kind)
        {
            case RawPointerKind.Down:
                if (data.IsPointerDown) Release(data);
                Press(data, e.Position);
                break;
            case RawPointerKind.Move:
                MoveTo(data, e.Position);
                break;
            case RawPointerKind.Up:
                if (!data.IsPointerDown) break;
                if (e.Position != data.Position) MoveTo(data, e.Position);
                Release(data);
                break;
            case RawPointerKind.Scroll:
                Scroll(data, e.Position, e.ScrollDelta);
                break;
        }
    }

    /// <summary>A wheel turn goes to the nearest scroll handler above the graphic under the pointer, pressed or not.</summary>
    private void Scroll(PointerEventData data, Vector2 position, Vector2 notches)
    {
        var target = FindHandlerNode<IScrollHandler>(UiRaycaster.RaycastTop(position)?.Node);
        if (target == null) return;
        data.ScrollDelta = notches;
        Execute<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.PressTime = _runtime.Clock.RealTime;
        data.IsPointerDown = true;
        data.Dragging = false;
        data.EligibleForClick = true;
        var hit = UiRaycaster.RaycastTop(position)?.Node;
        data.Hit = hit;
        data.PressHit = hit;
        var downNode = FindHandlerNode<IPointerDownHandler>(hit);
        data.PointerPress = downNode ?? FindHandlerNode<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandlerNode<IDragHandler>(hit);
        if (downNode != null) Execute<IPointerDownHandler>(downNode, data, static (h, d) => h.OnPointerDown(d));
    }

    private void MoveTo(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsPointerDown) return;
        data.Hit = UiRaycaster.RaycastTop(position)?.Node;
        var drag = data.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= _runtime.Service<PointerInput>().DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging) Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data)
    {
        var hit = UiRaycaster.RaycastTop(data.Position)?.Node;
        data.Hit = hit;
        var press = data.PointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            if (data.EligibleForClick && press == FindHandlerNode<IPointerClickHandler>(hit))
                Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.IsPointerDown = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>The nearest node from <paramref name="from"/> upwards with an enabled component handling T.</summary>
    internal static Node? FindHandlerNode<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled) return n;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled T handler on <paramref name="node"/>; a failing handler is logged and the rest still run.</summary>
    private void Execute<T>(Node node, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (node.IsDestroyed) return;
        _handlers.Clear();
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled) _handlers.Add(components[i]);
        }
        for (var i = 0; i < _handlers.Count; i++)
        {
            var c = _handlers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                call((c as T)!, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{typeof(T).Name} on '{node.Name}'");
            }
        }
        _handlers.Clear();
    }
}

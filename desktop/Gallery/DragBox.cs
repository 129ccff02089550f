using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>Follows the pointer while dragged, keeping the grab offset, inside its parent's rectangle.</summary>
internal sealed class DragBox : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _grab;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _grab = Node.AnchoredPosition - ParentPoint(eventData.PressPosition);
        Node.LocalScale = new Vector3(1.08f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var target = ParentPoint(eventData.Position) + _grab;
        var parent = Node.Parent!.Rect;
        var size = Node.Size;
        // Anchored at the parent's top-left with a top-left pivot: x grows right, y grows up (so it is negative).
        target.X = Math.Clamp(target.X, 0, MathF.Max(0, parent.Width - size.X));
        target.Y = Math.Clamp(target.Y, -MathF.Max(0, parent.Height - size.Y), 0);
        Node.AnchoredPosition = target;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Node.LocalScale = Vector3.One;
    }

    private Vector2 ParentPoint(Vector2 screen)
    {
        var parent = Node.Parent!;
        var local = parent.ScreenToLocal(screen);
        var rect = parent.Rect;
        return new Vector2(local.X - rect.X, local.Y - rect.YMax);
    }
}

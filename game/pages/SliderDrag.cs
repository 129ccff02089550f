using Engine;

namespace Tarn;

/// <summary>
/// Makes the engine's display-only <see cref="Slider"/> on the same node follow the player's finger: a press or a
/// drag sets the value from where the pointer is along the slider's width.
/// </summary>
public sealed class SliderDrag : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>A gesture begins, before it changes the value.</summary>
    public event Action? Pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed?.Invoke();
        Follow(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    private void Follow(PointerEventData eventData)
    {
        if (Node.GetComponent<Slider>() is not { } slider || !Node.TryScreenToLocal(eventData.Position, out var local)) return;
        var rect = Node.Rect;
        if (rect.Width <= 0) return;
        slider.NormalizedValue = Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
    }
}

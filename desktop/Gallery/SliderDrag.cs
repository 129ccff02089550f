using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>Lets the pointer set a horizontal slider: a press or a drag puts the value under the pointer.</summary>
internal sealed class SliderDrag : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => SetFrom(eventData);

    public void OnBeginDrag(PointerEventData eventData) => SetFrom(eventData);

    public void OnDrag(PointerEventData eventData) => SetFrom(eventData);

    private void SetFrom(PointerEventData eventData)
    {
        var slider = Node.GetComponent<Slider>();
        if (slider == null) return;
        var rect = Node.Rect;
        if (rect.Width <= 0) return;
        var local = Node.ScreenToLocal(eventData.Position);
        slider.NormalizedValue = Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
    }
}

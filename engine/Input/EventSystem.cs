using System.Numerics;

namespace Engine;

/// <summary>
/// The scene's UI input settings and queries. Pointer events are processed by the <see cref="PointerInput"/> service
/// with or without this node; an enabled event system only tunes how (the drag threshold).
/// </summary>
public sealed class EventSystem : Component
{
    public const float DefaultDragThreshold = 10f;

    /// <summary>The enabled event system of the running game, if any.</summary>
    public static EventSystem? Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null || !runtime.TryGetService<PointerInput>(out var input)) return null;
            return input.EventSystem is { IsActiveAndEnabled: true } es ? es : null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    protected override void OnEnable() => Runtime.Current?.Service<PointerInput>().Adopt(this);

    /// <summary>Whether a screen point is over any raycast-target graphic.</summary>
    public static bool IsPointerOverUi(Vector2 screen) => UiRaycaster.RaycastTop(screen) != null;
}

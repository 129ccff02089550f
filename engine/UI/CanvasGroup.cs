namespace Engine;

/// <summary>Fades a subtree and controls whether it takes pointer input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplied into the alpha of everything drawn below this node; a subtree at 0 is not drawn.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons and toggles below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointer raycasts pass through the graphics below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

using System.Numerics;

namespace Engine;

/// <summary>
/// A drawn UI element: a colour, a material and whether pointer hits land on it. The hit test is the node's
/// rectangle containing the screen point.
/// </summary>
public abstract class Graphic : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>How the graphic is shaded; null for the default look.</summary>
    public Material? Material { get; set; }

    /// <summary>A selectable (button, toggle) whose state tints this graphic: pressed or disabled looks.</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>A selectable added to the node before this graphic takes it as its target.</summary>
    protected override void Awake()
    {
        if (TintSource == null) Node.GetComponent<Selectable>()?.AdoptDefaultTarget(this);
    }

    /// <summary>The colour to draw with: own colour, state tint and the enclosing groups' alpha.</summary>
    protected Color DrawColor(DrawContext context)
    {
        var c = TintSource is { IsDestroyed: false } s ? Color * s.CurrentTint : Color;
        return c with { A = c.A * context.Alpha };
    }

    /// <summary>Whether a screen point hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screen) => Node.ContainsScreenPoint(screen);

    public abstract void Draw(DrawContext context);
}

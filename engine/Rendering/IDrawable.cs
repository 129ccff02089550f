namespace Engine;

/// <summary>A component that draws itself when the scene renderer reaches its node.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

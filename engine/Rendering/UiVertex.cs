using System.Numerics;

namespace Engine;

/// <summary>A vertex of a drawn mesh: screen position in pixels (y up), texture coordinate (v down), colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

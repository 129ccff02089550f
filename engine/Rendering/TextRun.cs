using System.Numerics;

namespace Engine;

/// <summary>
/// A text to draw inside a rectangle. <see cref="Rect"/> is in the node's local space and <see cref="Transform"/>
/// maps it to the screen, so rotated and scaled labels draw correctly.
/// </summary>
public readonly record struct TextRun(
    string Text,
    FontAsset? Font,
    float FontSize,
    Color Color,
    Rect Rect,
    Matrix4x4 Transform,
    HorizontalAlignment Horizontal,
    VerticalAlignment Vertical,
    bool Wrap,
    float LineSpacing = 1f);

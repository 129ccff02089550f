namespace Engine;

/// <summary>
/// What the scene renderer draws into; the desktop host implements it with the GPU, tests with a recorder.
/// Calls arrive in draw order, back to front.
/// </summary>
public interface IRenderSink
{
    /// <summary>Draws indexed triangles with one texture (null: untextured, white).</summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, Material? material);

    void DrawText(in TextRun run);

    /// <summary>Clips later draws to a screen rectangle (intersected with any current clip) until the matching pop.</summary>
    void PushClip(Rect screenRect);

    void PopClip();

    /// <summary>Measures a text's size in pixels, wrapped to <paramref name="maxWidth"/> when it is positive.</summary>
    System.Numerics.Vector2 MeasureText(string text, FontAsset? font, float fontSize, float maxWidth);
}

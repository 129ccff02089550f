using System.Numerics;

namespace Engine;

/// <summary>
/// A text widget: draws <see cref="Text"/> literally (no markup) inside the node's rectangle through the sink's text
/// drawing. A null <see cref="Font"/> means the host's default font (the bundled CJK font).
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public FontAsset? Font { get; set; }

    public float FontSize { get; set; } = 24f;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    public override void Draw(DrawContext context)
    {
        if (_text.Length == 0) return;
        var run = new TextRun(_text, Font, FontSize, DrawColor(context), Node.Rect, Node.WorldMatrix,
            Alignment, VerticalAlignment, Wrap, LineSpacing);
        context.Sink.DrawText(run);
    }

    /// <summary>
    /// The size the text needs; wrapped to <paramref name="maxWidth"/> when wrapping and it is positive. Uses the
    /// renderer's text measurer when the host has one, otherwise an estimate from the font size.
    /// </summary>
    public Vector2 GetPreferredSize(float maxWidth)
    {
        if (_text.Length == 0) return new Vector2(0, FontSize * LineSpacing);
        var width = Wrap ? maxWidth : 0f;
        var measurer = Runtime.Current != null ? SceneRenderer.Current?.TextMeasurer : null;
        return measurer?.MeasureText(_text, Font, FontSize, width) ?? TextEstimate.Measure(_text, FontSize, width, LineSpacing);
    }

    public Vector2 PreferredSize => GetPreferredSize(Node.Size.X);
}

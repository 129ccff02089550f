using System.Runtime.CompilerServices;
using Engine;

namespace MapleKit;

/// <summary>
/// The font weight of each text label (CSS numbers: 400 regular, 700 bold), kept for the label while it lives. The
/// engine's label draws its font's one face, so the weight is what the language fonts ask of the text; changing it
/// lays out the label's layout groups again.
/// </summary>
public static class TextWeights
{
    public const int Regular = 400;

    private static readonly ConditionalWeakTable<Label, StrongBox<int>> Weights = new();

    public static int Get(Label label) => Weights.TryGetValue(label, out var weight) ? weight.Value : Regular;

    /// <summary>Gives the label <paramref name="weight"/>; false (nothing rebuilt) when it already has it.</summary>
    public static bool Set(Label label, int weight)
    {
        var box = Weights.GetValue(label, _ => new StrongBox<int>(Regular));
        if (box.Value == weight) return false;
        box.Value = weight;
        LayoutRebuilder.ForceRebuildImmediate(label.Node.Parent ?? label.Node);
        return true;
    }
}

/*
 * Builds one self-contained figure element as text. Draw first derives a vertical scale and a slot
 * width from the data, then writes the fixed frame (baseline, top line, tick texts), then the bars
 * from left to right, with some date labels beneath. It keeps no state. Numbers are written with
 * the invariant culture, since a decimal comma would break the SVG coordinates; titles, labels and
 * formatted values pass through Html.Text.
 */
using System.Globalization;
using System.Text;

namespace Tarn.GameServer.Admin;

/// <summary>A bar chart drawn as inline SVG: one bar a day, the largest value marked on the axis, each bar titled with its value.</summary>
internal static class BarChart
{
    private const int Width = 600;
    private const int Height = 160;
    private const int Left = 56;
    private const int Bottom = 22;
    private const int Top = 10;

    public static string Draw(string title, IReadOnlyList<(string Label, double Value)> bars, Func<double, string> format)
    {
        double max = bars.Count == 0 ? 0 : bars.Max(bar => bar.Value);
        // The plot is 160 - 10 - 22 = 128 units high, so with a maximum of 64 the scale is 2 and a
        // value of 32 draws 64 high. A maximum of 0 gives scale 0 and avoids dividing by it.
        double scale = max > 0 ? (Height - Top - Bottom) / max : 0;
        // Thirty bars share 600 - 56 = 544 units, about 18.1 each; the cast keeps the fraction.
        double slot = bars.Count == 0 ? 0 : (Width - Left) / (double)bars.Count;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<figure class=\"chart\"><figcaption>{Html.Text(title)}</figcaption>");
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{Html.Text(title)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        int baseline = Height - Bottom;
        svg.Append(CultureInfo.InvariantCulture, $"<line class=\"axis\" x1=\"{Left}\" y1=\"{baseline}\" x2=\"{Width}\" y2=\"{baseline}\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<line class=\"grid\" x1=\"{Left}\" y1=\"{Top}\" x2=\"{Width}\" y2=\"{Top}\"/>");
        if (max > 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"tick\" x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">{Html.Text(format(max))}</text>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<text class=\"tick\" x=\"{Left - 6}\" y=\"{baseline}\" text-anchor=\"end\">0</text>");
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            double height = value * scale;
            // A margin of 15% on each side leaves the bar 70% of its slot.
            double x = Left + i * slot + slot * 0.15;
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect class=\"bar\" x=\"{x:F1}\" y=\"{baseline - height:F1}\" width=\"{slot * 0.7:F1}\" height=\"{height:F1}\">");
            svg.Append("<title>").Append(Html.Text(label)).Append(": ").Append(Html.Text(format(value))).Append("</title></rect>");
            // Labels go under indexes 0, 5, 10 and so on, plus the last bar.
            if (i % 5 == 0 || i == bars.Count - 1)
            {
                // The last label ends at the chart's right edge instead of running past it.
                var anchor = i == bars.Count - 1 ? "end" : "middle";
                // 0.15 + 0.35 of a slot is the bar's centre.
                double labelX = i == bars.Count - 1 ? Width : x + slot * 0.35;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text class=\"tick\" x=\"{labelX:F1}\" y=\"{Height - 6}\" text-anchor=\"{anchor}\">{Html.Text(label)}</text>");
            }
        }
        return svg.Append("</svg></figure>").ToString();
    }
}

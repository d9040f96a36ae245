/*
 * Builds a grouped bar chart as one SVG string, with no drawing library and no script. Bars first
 * settles the vertical scale with the help of NiceStep, then writes grid, bars, labels, axis and
 * legend in that order, so later shapes lie on top of earlier ones. Titles, labels and series
 * names pass through Enc before they enter the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace LiveOps.Playtest;

/// <summary>Bar charts drawn on the server as SVG: one group of bars per label, one colour per series.</summary>
public static class SvgPlot
{
    /// <summary>
    /// Values match the labels by position; a list shorter than the labels is drawn as 0 for the
    /// rest.
    /// </summary>
    public sealed record Series(string Name, string Color, IReadOnlyList<double> Values);

    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<Series> series, int width = 900, int height = 320)
    {
        const int left = 48, right = 16, top = 36, bottom = 48;
        var sb = new StringBuilder();
        // Coordinates need a decimal point whatever the server's culture is; a decimal comma would
        // break them.
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"<svg xmlns=\"http://www.w3.org/2000/svg\" class=\"plot\" role=\"img\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        sb.Append(ci, $"<title>{Enc(title)}</title>");
        sb.Append(ci, $"<rect x=\"0\" y=\"0\" width=\"{width}\" height=\"{height}\" fill=\"#fffdf8\"/>");
        sb.Append(ci, $"<text x=\"{left}\" y=\"22\" font-size=\"15\" font-weight=\"bold\" fill=\"#333\">{Enc(title)}</text>");
        // The floor of 1 keeps an empty or all-zero chart from dividing by zero or taking the
        // logarithm of 0.
        double max = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        double step = NiceStep(max);
        // Rounds the top up to a whole step: a largest value of 23 gives step 5 and a top of 25.
        max = Math.Ceiling(max / step) * step;
        int plotW = width - left - right, plotH = height - top - bottom;
        // The small tolerance keeps the top grid line when repeated addition lands just above max.
        for (double v = 0; v <= max + 1e-9; v += step)
        {
            // SVG y grows downwards, so 0 sits at the bottom edge of the plot and max at its top.
            double y = top + plotH - v / max * plotH;
            sb.Append(ci, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>");
            sb.Append(ci, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" font-size=\"11\" text-anchor=\"end\" fill=\"#555\">{v:0.##}</text>");
        }
        int groups = Math.Max(1, labels.Count);
        double groupW = (double)plotW / groups;
        // Bars share 80% of a group, leaving 10% free on each side. At the default width, 4 labels
        // and 2 series give groups of 209 and bars of 83.6.
        double barW = Math.Max(1, (groupW * 0.8) / Math.Max(1, series.Count));
        for (int g = 0; g < labels.Count; g++)
        {
            double gx = left + g * groupW + groupW * 0.1;
            for (int s = 0; s < series.Count; s++)
            {
                double v = g < series[s].Values.Count ? series[s].Values[g] : 0;
                double h = v / max * plotH;
                double x = gx + s * barW;
                sb.Append(ci, $"<rect class=\"bar\" data-series=\"{Enc(series[s].Name)}\" data-label=\"{Enc(labels[g])}\" data-value=\"{v:0.##}\" x=\"{x:0.#}\" y=\"{top + plotH - h:0.#}\" width=\"{Math.Max(1, barW - 1):0.#}\" height=\"{h:0.#}\" fill=\"{series[s].Color}\"><title>{Enc(labels[g])} {Enc(series[s].Name)}: {v:0.##}</title></rect>");
            }
            sb.Append(ci, $"<text x=\"{gx + groupW * 0.4:0.#}\" y=\"{top + plotH + 16}\" font-size=\"11\" text-anchor=\"middle\" fill=\"#333\">{Enc(labels[g])}</text>");
        }
        sb.Append(ci, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plotH}\" y2=\"{top + plotH}\" stroke=\"#888\"/>");
        double lx = left;
        foreach (var s in series)
        {
            sb.Append(ci, $"<rect x=\"{lx:0.#}\" y=\"{height - 18}\" width=\"12\" height=\"12\" fill=\"{s.Color}\"/>");
            sb.Append(ci, $"<text x=\"{lx + 16:0.#}\" y=\"{height - 8}\" font-size=\"12\" fill=\"#333\">{Enc(s.Name)}</text>");
            // Text cannot be measured here, so the width of a legend entry is estimated at 7.5
            // units per character.
            lx += 24 + s.Name.Length * 7.5;
        }
        if (labels.Count == 0)
            sb.Append(ci, $"<text x=\"{width / 2}\" y=\"{top + plotH / 2}\" font-size=\"14\" text-anchor=\"middle\" fill=\"#888\">no events yet</text>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>
    /// Aims at about five steps of 1, 2, 5 or 10 times a power of ten: 230 gives 46, rounded up to
    /// 50. It does not go below 1, and max must be above 0.
    /// </summary>
    private static double NiceStep(double max)
    {
        double raw = max / 5;
        double mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double n = raw / mag;
        return Math.Max(1, (n <= 1 ? 1 : n <= 2 ? 2 : n <= 5 ? 5 : 10) * mag);
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);
}

/*
 * Turns a list of time bins into an HTML fragment: a heading, an inline SVG, a legend and a table
 * of totals. One sorted list of version codes drives the stacking order, the colours, the legend
 * and the table rows, so they agree with each other. Everything is built in memory from the
 * arguments and no state is kept between calls. Bins must arrive oldest first, because their index
 * sets the horizontal position and the right edge is labelled "now".
 */
using System.Globalization;
using System.Text;
using GameShell.ReleaseConsole.Adoption;

namespace GameShell.ReleaseConsole.Pages;

/// <summary>
/// Queries over time as an inline SVG: one stacked bar per span, a colour per installed version code, the error
/// rate as a red line on its own 0–100 % scale; below it the totals as a table, so the figures are readable too.
/// </summary>
public static class AdoptionChart
{
    /// <summary>
    /// Size of the plot area in SVG units; the image is 20 units taller to leave room for the time
    /// labels underneath.
    /// </summary>
    private const int Width = 720;
    private const int Height = 160;
    /// <summary>
    /// The legend does not read these values. It uses CSS classes numbered by the same index, so a
    /// change here needs the matching change in the stylesheet.
    /// </summary>
    private static readonly string[] Colours = ["#3b6fd8", "#2ea66b", "#e0a526", "#8b55c9", "#d1495b", "#19a3a8", "#7a8699", "#c46d1b"];

    /// <summary>The chart of <paramref name="bins"/> titled <paramref name="title"/>; <paramref name="id"/> names it for tests.</summary>
    public static string Render(string id, string title, IReadOnlyList<AdoptionBin> bins, Func<string, string> versionLabel)
    {
        // Sorting by length before ordinal order puts numeric codes in numeric order without
        // parsing them: "9" comes before "10".
        var versions = bins.SelectMany(b => b.Answered.Keys).Distinct().OrderBy(v => v.Length).ThenBy(v => v, StringComparer.Ordinal).ToList();
        // Max throws on an empty sequence, hence the count check. The floor of 1 keeps the
        // divisions below from dividing by zero when no bin has queries.
        long max = Math.Max(1, bins.Count == 0 ? 1 : bins.Max(b => b.Total));
        // With 60 bins each bar gets 12 units, with 96 bins 7.5.
        double barWidth = (double)Width / Math.Max(1, bins.Count);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{id}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height + 20}\" role=\"img\" aria-label=\"{Html.E(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"0\" width=\"{Width}\" height=\"{Height}\" fill=\"#fafbfd\" stroke=\"#d5d8e0\"/>");
        var errorPoints = new List<string>();
        for (int b = 0; b < bins.Count; b++)
        {
            var bin = bins[b];
            double x = b * barWidth;
            // SVG y grows downwards, so the stack starts at the bottom edge and y moves up by each
            // segment's height.
            double y = Height;
            foreach (string v in versions)
            {
                long n = bin.Answered.GetValueOrDefault(v);
                if (n == 0)
                {
                    continue;
                }
                // Ten units stay free at the top for the scale label. With a max of 200, 50
                // queries give 50 / 200 * 150 = 37.5 units.
                double h = (double)n / max * (Height - 10);
                y -= h;
                // The invariant culture matters here: a decimal comma would corrupt the
                // coordinates. Each bar is one unit narrower than its slot, which leaves a gap.
                svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar\" data-version=\"{Html.E(v)}\" data-count=\"{n}\" x=\"{x + 0.5:0.##}\" y=\"{y:0.##}\" width=\"{Math.Max(1, barWidth - 1):0.##}\" height=\"{h:0.##}\" fill=\"{Colour(versions, v)}\"/>");
            }
            // Errors go on top of the answered segments, using the y left by the loop above.
            if (bin.Errors > 0)
            {
                double h = (double)bin.Errors / max * (Height - 10);
                svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar errors\" data-count=\"{bin.Errors}\" x=\"{x + 0.5:0.##}\" y=\"{y - h:0.##}\" width=\"{Math.Max(1, barWidth - 1):0.##}\" height=\"{h:0.##}\" fill=\"#f3b6b6\"/>");
            }
            // An empty bin counts as rate 0, so the line drops to the bottom there. With 10 errors
            // out of 40 the point lies at 160 - 0.25 * 150 = 122.5.
            double rate = bin.Total == 0 ? 0 : (double)bin.Errors / bin.Total;
            errorPoints.Add(string.Format(CultureInfo.InvariantCulture, "{0:0.##},{1:0.##}", x + (barWidth / 2), Height - (rate * (Height - 10))));
        }
        // A polyline needs at least two points to draw anything.
        if (errorPoints.Count > 1)
        {
            svg.Append("<polyline class=\"error-rate\" fill=\"none\" stroke=\"#c0392b\" stroke-width=\"1.5\" points=\"").Append(string.Join(' ', errorPoints)).Append("\"/>");
        }
        if (bins.Count > 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"2\" y=\"{Height + 14}\" font-size=\"11\">{bins[0].Start.UtcDateTime:HH:mm} UTC</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Width - 2}\" y=\"{Height + 14}\" font-size=\"11\" text-anchor=\"end\">now</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"4\" y=\"12\" font-size=\"11\">{max} queries</text>");
        }
        svg.Append("</svg>");

        var html = new StringBuilder();
        html.Append("<h3>").Append(Html.E(title)).Append("</h3>").Append(svg).Append("<div class=\"legend\">");
        foreach (string v in versions)
        {
            html.Append("<span class=\"c").Append(versions.IndexOf(v) % Colours.Length).Append("\"></span>").Append(Html.E(versionLabel(v)));
        }
        html.Append("<span class=\"cerr\"></span>error rate</div>");

        long total = bins.Sum(b => b.Total);
        long errors = bins.Sum(b => b.Errors);
        html.Append("<table id=\"").Append(id).Append("-totals\"><tr><th>installed</th><th>queries</th><th>share</th></tr>");
        foreach (string v in versions)
        {
            long n = bins.Sum(b => b.Answered.GetValueOrDefault(v));
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Html.E(versionLabel(v))}</td><td class=\"count\">{n}</td><td>{Share(n, total)}</td></tr>");
        }
        html.Append(CultureInfo.InvariantCulture, $"<tr><td>refused (error rate)</td><td class=\"errors\">{errors}</td><td class=\"error-rate\">{Share(errors, total)}</td></tr></table>");
        return html.ToString();
    }

    /// <summary>
    /// The index wraps around, so a ninth version gets the first colour again.
    /// </summary>
    private static string Colour(List<string> versions, string v) => Colours[versions.IndexOf(v) % Colours.Length];

    /// <summary>
    /// Without queries there is no meaningful share, so a dash is shown; 1 of 8 gives 12.5 percent.
    /// </summary>
    private static string Share(long n, long total) => total == 0 ? "–" : ((double)n / total).ToString("P1", CultureInfo.InvariantCulture);
}

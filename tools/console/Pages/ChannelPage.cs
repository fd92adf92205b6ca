/*
 * Builds the HTML page of one channel from a model prepared by the caller. Render writes the flash
 * message, the current state, the release table, the update sizes and two adoption charts, then
 * the action forms, and hands the body to the shared page layout. One list of release ids, the
 * history plus the staged release, feeds the table, the size comparison and the chart labels.
 * Nothing is changed here: the forms only post a request to the channel's actions address.
 * Releases whose record cannot be read are tolerated throughout.
 */
using System.Globalization;
using System.Text;
using GameShell.ReleaseConsole.Actions;
using GameShell.ReleaseConsole.Adoption;

namespace GameShell.ReleaseConsole.Pages;

/// <summary>One channel: what its devices get, its releases and their update sizes, adoption over time, and the actions.</summary>
public static class ChannelPage
{
    /// <summary>Everything the page shows.</summary>
    public sealed record Model(
        string Channel,
        ChannelState State,
        IReadOnlyList<string> Published,
        Func<string, HotUpdateConfig?> Record,
        IReadOnlyList<AdoptionBin> LastHour,
        IReadOnlyList<AdoptionBin> LastDay,
        IReadOnlyDictionary<Uri, string> Instances,
        bool IsSigned,
        string? Flash,
        bool FlashIsRefusal);

    /// <summary>The page's body.</summary>
    public static string Render(Model m, string user, string antiForgery)
    {
        var html = new StringBuilder();
        html.Append("<h1>Channel ").Append(Html.E(m.Channel)).Append("</h1>");
        if (m.Flash is not null)
        {
            html.Append("<div id=\"flash\" class=\"card ").Append(m.FlashIsRefusal ? "refused" : "ok").Append("\">").Append(Html.E(m.Flash)).Append("</div>");
        }
        html.Append("<div class=\"card\"><h2>Devices get now</h2><p id=\"now\">").Append(Html.E(m.State.Describe())).Append("</p></div>");

        // The staged release is appended last and Distinct keeps the first occurrence, so a staged
        // release already in the history keeps its earlier place. The table reverses the list,
        // which puts a newly staged release in the top row.
        var shown = m.State.History.Concat(m.State.Staged is null ? [] : [m.State.Staged]).Distinct().ToList();
        html.Append("<div class=\"card\"><h2>Releases</h2><table id=\"releases\"><tr><th>release</th><th>role</th><th>GameVer</th><th>version code</th><th>archives</th><th>size</th></tr>");
        foreach (string id in shown.AsEnumerable().Reverse())
        {
            var record = m.Record(id);
            // Current is tested first, so a release that is both current and staged is shown as
            // current.
            string role = id == m.State.Current ? "current" : id == m.State.Staged ? $"staged {m.State.StagedPercent}%" : "earlier";
            html.Append("<tr><td>").Append(Html.E(id)).Append("</td><td>").Append(Html.E(role)).Append("</td>");
            // Two of the six cells are already written, so the notice spans the other four and the
            // row stays complete.
            if (record is null)
            {
                html.Append("<td colspan=\"4\">record missing or unreadable</td></tr>");
                continue;
            }
            html.Append("<td>").Append(Html.E(record.GameVer)).Append("</td><td>").Append(record.GameVerInnerCode.ToString(CultureInfo.InvariantCulture)).Append("</td><td>")
                .Append(string.Join("<br>", record.AllAssetDatas.Select(a => Html.E($"{a.AssetName} v{a.AssetVer}: {Html.MiB(a.AssetSize)}"))))
                .Append("</td><td>").Append(Html.MiB(record.AllAssetDatas.Sum(a => a.AssetSize))).Append("</td></tr>");
        }
        html.Append("</table>");
        html.Append(UpdateSizes(m, shown));
        html.Append("</div>");

        // Finds the shown releases that carry a version code; several can share one, giving for
        // example "code 42 (release r1, r2)". A code that matches none keeps the bare form. The
        // text is returned unescaped because the chart escapes it. It runs for the legend and
        // again for the table, looking up every shown release each time: 3 releases and 2 versions
        // in both charts make 24 Record calls, so Record should be cheap.
        string Label(string code)
        {
            var ids = shown.Where(id => m.Record(id)?.GameVerInnerCode.ToString(CultureInfo.InvariantCulture) == code).ToList();
            return ids.Count == 0 ? "code " + code : "code " + code + " (release " + string.Join(", ", ids) + ")";
        }
        html.Append("<div class=\"card\"><h2>Adoption</h2><p>Queries answered per installed content version, summed over every service instance.</p>")
            .Append(AdoptionChart.Render("chart-hour", "Last hour (per minute)", m.LastHour, Label))
            .Append(AdoptionChart.Render("chart-day", "Last day (per 15 minutes)", m.LastDay, Label))
            .Append("<p>Service instances: ")
            .Append(m.Instances.Count == 0 ? "none configured" : string.Join("; ", m.Instances.Select(i => Html.E(i.Key + " " + i.Value))))
            .Append("</p></div>");
        html.Append(Actions(m, antiForgery));
        return Html.Page("Channel " + m.Channel, html.ToString(), user, antiForgery);
    }

    /// <summary>
    /// Compares each target, current and staged, with every other shown release. With history A and
    /// B, B current and C staged, the rows are B from A, B from C, C from A and C from B. Pairs
    /// with an unreadable record on either side are left out.
    /// </summary>
    private static string UpdateSizes(Model m, List<string> shown)
    {
        var html = new StringBuilder("<h2>Update sizes</h2><p>What a device holding an older release downloads, and the free space the storage gate asks for (the planner's answer, by the device's rules).</p><table id=\"sizes\"><tr><th>target</th><th>device holds</th><th>downloads</th><th>archives</th><th>free space needed</th></tr>");
        // Either may be null, and Distinct avoids repeated rows when both name the same release.
        var targets = new[] { m.State.Current, m.State.Staged }.Where(t => t is not null).Select(t => t!).Distinct();
        foreach (string target in targets)
        {
            var to = m.Record(target);
            if (to is null)
            {
                continue;
            }
            foreach (string held in shown.Where(h => h != target))
            {
                var from = m.Record(held);
                if (from is null)
                {
                    continue;
                }
                // The argument order matters: the release to reach comes first, the one the device
                // holds second. The plan's figures are shown as they come, and only archives
                // marked for download are listed.
                var plan = ReleaseCatalog.Plan(to, from);
                html.Append("<tr><td>").Append(Html.E(target)).Append("</td><td>").Append(Html.E(held)).Append("</td><td>").Append(Html.MiB(plan.DownloadBytes))
                    .Append("</td><td>").Append(Html.E(string.Join(", ", plan.Archives.Where(a => a.Download).Select(a => a.AssetName)))).Append("</td><td>")
                    .Append(plan.FreeSpaceMegabytes.ToString(CultureInfo.InvariantCulture)).Append(" MB</td></tr>");
            }
        }
        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// Offers only the forms that fit the channel's present state, and none at all on a signed
    /// channel. Each form posts to the same address; the hidden "action" field tells the handler
    /// which one was sent.
    /// </summary>
    private static string Actions(Model m, string antiForgery)
    {
        // Escaped twice for two contexts: here as a URL path segment, then as an HTML attribute
        // inside Form.
        string action = "/channels/" + Uri.EscapeDataString(m.Channel) + "/actions";
        // The label and fields go into the markup as given, so callers must escape any data in
        // them, as the release options below do. The anti-forgery field is added here so that no
        // form can lack it.
        string Form(string id, string kind, string label, string fields = "") =>
            $"<form method=\"post\" action=\"{Html.E(action)}\" id=\"{id}\">{Html.AntiForgeryField(antiForgery)}<input type=\"hidden\" name=\"action\" value=\"{kind}\">{fields}<button type=\"submit\">{label}</button></form>";

        var html = new StringBuilder("<div class=\"card actions\"><h2>Actions</h2>");
        if (m.IsSigned)
        {
            return html.Append("<p id=\"signed\">This channel carries the studio's signed release statements. The console holds no signing key, so rollouts on it are made with the packer (publish --percent, promote, rollback with the signing key); devices refuse an unsigned change.</p></div>").ToString();
        }
        html.Append("<p>Each action asks for confirmation and is written to the audit log.</p>");
        // Leaves out the current release but keeps one that is already staged.
        var candidates = m.Published.Where(r => r != m.State.Current).ToList();
        // Staging needs a current release for the remaining devices, so a channel without one gets
        // no stage form.
        if (candidates.Count > 0 && m.State.Current is not null)
        {
            string options = string.Join("", candidates.AsEnumerable().Reverse().Select(r => $"<option value=\"{Html.E(r)}\">{Html.E(r)}</option>"));
            // The share runs from 1 to 99 because giving a release to everyone is the separate
            // promote action.
            html.Append(Form("stage", "stage", "Stage…", $"<label>release <select name=\"release\">{options}</select></label> <label>share <input type=\"number\" name=\"percent\" min=\"1\" max=\"99\" value=\"10\">%</label> "));
        }
        if (m.State.Staged is not null)
        {
            // Starts from the present share, so submitting it untouched asks for no change.
            html.Append(Form("percent", "percent", "Change share…", $"<label>share <input type=\"number\" name=\"percent\" min=\"1\" max=\"99\" value=\"{m.State.StagedPercent}\">%</label> "));
            html.Append(Form("promote", "promote", "Promote to everyone…"));
        }
        // Shown when there is a staged release or at least two history entries. A channel with a
        // single release and nothing staged has nothing to go back to.
        if (m.State.Staged is not null || m.State.History.Count >= 2)
        {
            html.Append(Form("rollback", "rollback", "Roll back…"));
        }
        return html.Append("</div>").ToString();
    }
}

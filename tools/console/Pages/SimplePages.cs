/*
 * Builds four of the console's pages as HTML strings, purely from the values passed in. Each
 * method assembles a body and hands it to Html.Page, which adds the header and, for a logged-in
 * user, the navigation and logout form. Html.Page inserts the body unencoded, so outside text has
 * to be encoded here, before that call. The confirmation page changes nothing itself: its form
 * posts the action back with a confirm field.
 */
using System.Text;
using GameShell.PatchServer.Releases;
using GameShell.ReleaseConsole.Actions;

namespace GameShell.ReleaseConsole.Pages;

/// <summary>The channel list, the confirmation, the audit log and plain messages.</summary>
public static class SimplePages
{
    /// <summary>Every channel of the index with what its devices get.</summary>
    public static string Overview(ReleaseIndex index, string user, string antiForgery)
    {
        // A channel with no current or no staged release shows a dash in that cell; one staged at
        // 25 percent shows the release id followed by "for 25%".
        var html = new StringBuilder("<h1>Channels</h1><table id=\"channels\"><tr><th>channel</th><th>current</th><th>staged</th></tr>");
        // Ordinal order keeps the rows the same whatever the machine's culture or the index's own
        // order; upper-case codes sort before lower-case ones.
        foreach (var (code, releases) in index.Channels.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            // The code is escaped for the URL first and for HTML second. A code "a/b" becomes
            // "a%2Fb" in the link, so it stays one path segment, while the visible text still
            // reads "a/b".
            html.Append("<tr><td><a href=\"/channels/").Append(Html.E(Uri.EscapeDataString(code))).Append("\">").Append(Html.E(code)).Append("</a></td><td>")
                .Append(Html.E(releases.Current ?? "–")).Append("</td><td>")
                .Append(Html.E(releases.Staged is null ? "–" : $"{releases.Staged.Release} for {releases.Staged.Percent}%")).Append("</td></tr>");
        }
        return Html.Page("Channels", html.Append("</table>").ToString(), user, antiForgery);
    }

    /// <summary>Asks to confirm <paramref name="action"/>, showing what devices get before and after.</summary>
    public static string Confirm(ConsoleAction action, ChannelState before, ChannelState after, string user, string antiForgery)
    {
        // Both the form's target and the Cancel link escape the channel, since it travels in the
        // path and not as a form field.
        string target = "/channels/" + Uri.EscapeDataString(action.Channel) + "/actions";
        // Describe() must return at least one character, because its first is upper-cased on its
        // own to start the sentence. Release and percent become hidden fields only when the action
        // has them, so the post carries the same set of values as the action being confirmed.
        var html = new StringBuilder("<div class=\"card\" id=\"confirm\"><h1>Confirm</h1><p>")
            .Append(Html.E(char.ToUpperInvariant(action.Describe()[0]) + action.Describe()[1..])).Append("?</p><table><tr><th>devices get now</th><td id=\"before\">")
            .Append(Html.E(before.Describe())).Append("</td></tr><tr><th>devices get after</th><td id=\"after\">").Append(Html.E(after.Describe())).Append("</td></tr></table>")
            .Append("<form method=\"post\" action=\"").Append(Html.E(target)).Append("\">").Append(Html.AntiForgeryField(antiForgery))
            .Append("<input type=\"hidden\" name=\"action\" value=\"").Append(action.Kind.ToString().ToLowerInvariant()).Append("\">")
            .Append(action.Release is null ? "" : "<input type=\"hidden\" name=\"release\" value=\"" + Html.E(action.Release) + "\">")
            .Append(action.Percent is null ? "" : "<input type=\"hidden\" name=\"percent\" value=\"" + action.Percent + "\">")
            .Append("<input type=\"hidden\" name=\"confirm\" value=\"yes\"><button type=\"submit\" id=\"confirm-yes\">Confirm</button> <a href=\"/channels/")
            .Append(Html.E(Uri.EscapeDataString(action.Channel))).Append("\">Cancel</a></form></div>");
        return Html.Page("Confirm", html.ToString(), user, antiForgery);
    }

    /// <summary>The newest audit entries.</summary>
    public static string Audit(IReadOnlyList<AuditEntry> entries, string user, string antiForgery)
    {
        // Rows appear in the order of the entries given; nothing is sorted or cut here.
        var html = new StringBuilder("<h1>Audit log</h1><table id=\"audit\"><tr><th>time (UTC)</th><th>who</th><th>channel</th><th>action</th><th>before</th><th>after</th></tr>");
        foreach (var e in entries)
        {
            // Times are converted to UTC to match the column heading: 14:30 at +02:00 is shown as
            // 12:30. The invariant culture keeps digits, separators and calendar independent of
            // the server's locale.
            html.Append("<tr><td>").Append(Html.E(e.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))).Append("</td><td>")
                .Append(Html.E(e.Who)).Append("</td><td>").Append(Html.E(e.Channel)).Append("</td><td>").Append(Html.E(e.Action)).Append("</td><td>")
                .Append(Html.E(e.Before)).Append("</td><td>").Append(Html.E(e.After)).Append("</td></tr>");
        }
        return Html.Page("Audit log", html.Append("</table>").ToString(), user, antiForgery);
    }

    /// <summary>A refusal or notice on a page of its own.</summary>
    public static string Message(string title, string message, string? user = null, string? antiForgery = null) =>
        Html.Page(title, "<div class=\"card refused\" id=\"message\"><h1>" + Html.E(title) + "</h1><p>" + Html.E(message) + "</p><p><a href=\"/\">Back to the channels</a></p></div>", user, antiForgery);
}

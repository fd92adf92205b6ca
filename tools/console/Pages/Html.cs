using System.Net;
using System.Text;

namespace GameShell.ReleaseConsole.Pages;

/// <summary>Small helpers for the server-rendered pages; every value from outside goes through <see cref="E"/>.</summary>
public static class Html
{
    /// <summary>The style sheet, served from the console itself (nothing is fetched from elsewhere).</summary>
    public const string StyleSheet = """
        body{font-family:system-ui,sans-serif;margin:0;color:#1d2330;background:#f4f5f8}
        header{background:#1d2330;color:#fff;padding:10px 24px;display:flex;gap:24px;align-items:center}
        header a{color:#fff}header form{margin-left:auto}
        main{padding:16px 24px;max-width:1100px}
        table{border-collapse:collapse;margin:8px 0 16px;background:#fff}
        td,th{border:1px solid #d5d8e0;padding:4px 10px;text-align:left;font-size:14px}
        th{background:#eceef3}
        .card{background:#fff;border:1px solid #d5d8e0;border-radius:6px;padding:12px 16px;margin:12px 0}
        .ok{background:#e3f6e8;border-color:#7cc68f}.refused{background:#fdeaea;border-color:#e08585}
        .actions form{display:inline-block;margin:4px 12px 4px 0}
        button{padding:4px 12px}input[type=number]{width:5em}
        .legend span{display:inline-block;width:12px;height:12px;margin:0 4px 0 12px;vertical-align:middle}
        .c0{background:#3b6fd8}.c1{background:#2ea66b}.c2{background:#e0a526}.c3{background:#8b55c9}
        .c4{background:#d1495b}.c5{background:#19a3a8}.c6{background:#7a8699}.c7{background:#c46d1b}.cerr{background:#c0392b}
        """;

    /// <summary>HTML-encodes <paramref name="text"/>.</summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A whole page around <paramref name="body"/>; <paramref name="user"/> and <paramref name="antiForgery"/> are null when logged out.</summary>
    public static string Page(string title, string body, string? user = null, string? antiForgery = null)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title))
            .Append(" · GameShell release console</title><link rel=\"stylesheet\" href=\"/style.css\"></head><body><header><strong>GameShell release console</strong>");
        if (user is not null)
        {
            html.Append("<a href=\"/\">Channels</a><a href=\"/audit\">Audit log</a><form method=\"post\" action=\"/logout\">")
                .Append(AntiForgeryField(antiForgery)).Append("<span>").Append(E(user)).Append("</span> <button type=\"submit\">Log out</button></form>");
        }
        html.Append("</header><main>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>The hidden field every state-changing form carries.</summary>
    public static string AntiForgeryField(string? token) => "<input type=\"hidden\" name=\"csrf\" value=\"" + E(token) + "\">";

    /// <summary>Bytes in MiB with two decimals.</summary>
    public static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " MiB";
}

namespace GameShell.ReleaseConsole.Pages;

/// <summary>The login form.</summary>
public static class LoginPage
{
    /// <summary>The page with an optional message; <paramref name="nonce"/> is the login form's anti-forgery value.</summary>
    public static string Render(string nonce, string? message) =>
        Html.Page("Log in",
            (message is null ? "" : "<div class=\"card refused\" id=\"message\">" + Html.E(message) + "</div>") +
            "<div class=\"card\"><h1>Log in</h1><form method=\"post\" action=\"/login\">" +
            "<input type=\"hidden\" name=\"nonce\" value=\"" + Html.E(nonce) + "\">" +
            "<label>Console token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"current-password\" autofocus></label> " +
            "<button type=\"submit\" id=\"login\">Log in</button></form></div>");
}

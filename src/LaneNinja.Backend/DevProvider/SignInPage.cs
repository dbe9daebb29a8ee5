/*
 * Builds the HTML of the local test sign-in as strings and keeps no state between requests. Render
 * writes the full page, whose forms each repeat the authorization request as hidden fields through
 * Hidden and Field, so the post that follows carries the request with it. Error writes a page with
 * a message and no form. Request values, account names and messages pass through E before they
 * enter the markup, while fixed text and numeric ids are appended as they are.
 */
using System.Net;
using System.Text;

namespace LaneNinja.Backend.DevProvider;

/// <summary>The development provider's sign-in page: plain HTML, every value escaped.</summary>
internal static class SignInPage
{
    private const string Style = """
        body{font-family:sans-serif;max-width:34rem;margin:2rem auto;padding:0 1rem;color:#222}
        .warn{background:#fff3cd;border:1px solid #e0b400;padding:.8rem;border-radius:.4rem}
        form{margin:1rem 0} label{display:block;margin:.4rem 0} input{width:100%;padding:.3rem;box-sizing:border-box}
        button{padding:.4rem 1rem;margin:.2rem 0}
        """;

    public static string Render(AuthorizationRequest request, IReadOnlyList<DevUser> users, string? problem)
    {
        // The comparison is exact and case-sensitive: a provider other than "google" is shown as
        // Facebook.
        string providerName = request.Provider == "google" ? "Google" : "Facebook";
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Local test sign-in</title><style>")
            .Append(Style).Append("</style></head><body>");
        sb.Append("<h1>Local test sign-in</h1>");
        sb.Append("<p class=\"warn\" id=\"notice\">This is a <strong>local test sign-in</strong> of the LaneNinja development server, standing in for ")
            .Append(providerName)
            .Append(" sign-in. It is not ").Append(providerName)
            .Append(": no password is asked, nothing leaves this machine, and these accounts exist only for testing.</p>");
        if (problem is not null) sb.Append("<p id=\"problem\"><strong>").Append(E(problem)).Append("</strong></p>");
        // With no accounts yet, this form is left out and only the one for a new account appears.
        if (users.Count > 0)
        {
            sb.Append("<h2>Test accounts</h2><form method=\"post\">");
            Hidden(sb, request);
            foreach (DevUser u in users)
            {
                // A browser submits only the button that was pressed, so choosing user 7 posts
                // account=7, while the second form posts name and email instead.
                sb.Append("<button type=\"submit\" name=\"account\" id=\"account-").Append(u.Id).Append("\" value=\"").Append(u.Id).Append("\">")
                    .Append(E(u.Name)).Append(" &lt;").Append(E(u.Email)).Append("&gt;</button><br>");
            }
            sb.Append("</form>");
        }
        sb.Append("<h2>New test account</h2><form method=\"post\">");
        Hidden(sb, request);
        sb.Append("<label>Name <input id=\"name\" name=\"name\" maxlength=\"64\" required></label>");
        sb.Append("<label>E-mail <input id=\"email\" name=\"email\" type=\"email\" maxlength=\"254\" required></label>");
        sb.Append("<button type=\"submit\" id=\"signin\">Sign in</button></form>");
        sb.Append("<p>After signing in you are sent back to ").Append(E(request.RedirectUri)).Append(".</p>");
        sb.Append("</body></html>");
        return sb.ToString();
    }

    public static string Error(string message) =>
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Local test sign-in</title></head><body>"
        + "<h1>Local test sign-in</h1><p id=\"problem\">" + E(message) + "</p></body></html>";

    /// <summary>
    /// The response type and challenge method are written as constants rather than taken from the
    /// request. A null state or nonce gets no field at all, so the post keeps the difference
    /// between an absent value and an empty one.
    /// </summary>
    private static void Hidden(StringBuilder sb, AuthorizationRequest r)
    {
        Field(sb, "response_type", "code");
        Field(sb, "client_id", r.ClientId);
        Field(sb, "redirect_uri", r.RedirectUri);
        Field(sb, "code_challenge", r.CodeChallenge);
        Field(sb, "code_challenge_method", "S256");
        if (r.State is not null) Field(sb, "state", r.State);
        if (r.Nonce is not null) Field(sb, "nonce", r.Nonce);
    }

    /// <summary>
    /// Only the value is escaped, so names must be literals that need no escaping. Escaping keeps a
    /// quote inside the attribute: a"b is written as a&amp;quot;b.
    /// </summary>
    private static void Field(StringBuilder sb, string name, string value) =>
        sb.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(E(value)).Append("\">");

    private static string E(string s) => WebUtility.HtmlEncode(s);
}

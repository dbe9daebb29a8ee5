/*
 * Serves a page and a completion route for each offer-wall network, and credits nothing itself.
 * The page renders one form per offer, holding the account id and the offer id. Posting it looks
 * the offer up again, signs a postback address through the network's PostbackFormat with the
 * secret from PostbackSecrets, and requests that address over HTTP; the reply decides what the
 * player reads. Nothing is kept between requests: the account id travels in the query, the hidden
 * field and the link back.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LaneNinja.Backend.Api;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>
/// The local demo walls (development and embedded only): a page per network listing a few offers, opened with the
/// app id and the player's account id as a real wall is. Completing an offer sends the network's signed postback to
/// this service's own postback address, exactly as the network's server would.
/// </summary>
public static class DemoWalls
{
    /// <summary>
    /// These amounts are what gets signed: the completion route finds the offer by id here and
    /// takes its points, so a form cannot name its own. Ids must stay unique within a network,
    /// since the first match wins. OfferToro has no arm of its own and gets the last list.
    /// </summary>
    public static IReadOnlyList<DemoOffer> Offers(string network) => network switch
    {
        OfferWallNetworks.Tapjoy => [new("tj-video", "Watch a short video", 25), new("tj-level", "Reach level 10 in a puzzle game", 150), new("tj-trial", "Start a free trial", 500)],
        OfferWallNetworks.AdGem => [new("ag-survey", "Answer a short survey", 40), new("ag-install", "Install and open an app", 120), new("ag-quiz", "Finish a quiz", 75)],
        OfferWallNetworks.IronSource => [new("is-video", "Watch two videos", 30), new("is-signup", "Sign up for a newsletter", 200), new("is-game", "Play a game for five minutes", 90)],
        _ => [new("ot-survey", "Complete a survey", 60), new("ot-install", "Install an app", 110), new("ot-shop", "Visit a shop", 15)],
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (string network in OfferWallNetworks.All)
        {
            string path = OfferWallNetworks.DemoWallPath(network);
            // The loop variable is new on each pass, so each handler keeps the network it was
            // mapped for.
            app.MapGet(path, (HttpContext ctx) => WallPage(network, ctx));
            app.MapPost(path + "/complete", (HttpContext ctx, PostbackSecrets secrets, ServiceAddress self, HttpClient http, TimeProvider time, CancellationToken ct) =>
                CompleteAsync(network, ctx, secrets, self, http, time, ct)).DisableAntiforgery();
        }
    }

    private static IResult WallPage(string network, HttpContext ctx)
    {
        // A repeated parameter counts as missing: "?user_id=1&user_id=2" has a count of 2, gives
        // null and ends in the 400 page.
        string? user = ctx.Request.Query["user_id"].Count == 1 ? ctx.Request.Query["user_id"][0] : null;
        string? appId = ctx.Request.Query["app_id"].Count == 1 ? ctx.Request.Query["app_id"][0] : null;
        if (user is null || !PostbackEndpoints.IsAccountId(user, out _))
            return Page(network, "<p id=\"problem\">This wall was opened without a signed-in account. Sign in in the game and open the wall again.</p>", 400);
        var sb = new StringBuilder();
        sb.Append("<p>Offers for account <strong id=\"account\">").Append(E(user)).Append("</strong>");
        // The app id is only shown, never checked. It is cut to 64 characters before encoding, so
        // the cut cannot split an HTML entity.
        if (!string.IsNullOrEmpty(appId)) sb.Append(" (app id ").Append(E(appId[..Math.Min(appId.Length, 64)])).Append(')');
        sb.Append(".</p><ul>");
        foreach (DemoOffer o in Offers(network))
        {
            // The points are printed for the player but not posted; only user_id and offer reach
            // the completion route.
            sb.Append("<li><form method=\"post\" action=\"").Append(OfferWallNetworks.DemoWallPath(network)).Append("/complete\">")
                .Append("<input type=\"hidden\" name=\"user_id\" value=\"").Append(E(user)).Append("\">")
                .Append("<input type=\"hidden\" name=\"offer\" value=\"").Append(E(o.Id)).Append("\">")
                .Append(E(o.Title)).Append(" <strong>+").Append(o.Points).Append(" points</strong> ")
                .Append("<button type=\"submit\" id=\"complete-").Append(E(o.Id)).Append("\">Complete</button></form></li>");
        }
        sb.Append("</ul>");
        return Page(network, sb.ToString(), 200);
    }

    private static async Task<IResult> CompleteAsync(string network, HttpContext ctx, PostbackSecrets secrets, ServiceAddress self,
        HttpClient http, TimeProvider time, CancellationToken ct)
    {
        (FormFields? form, IResult? error) = await FormFields.ReadAsync(ctx.Request, ct);
        if (form is null) return error!;
        string? user = form.Get("user_id", 32, out _);
        string? offerId = form.Get("offer", 32, out _);
        DemoOffer? offer = Offers(network).FirstOrDefault(o => o.Id == offerId);
        if (user is null || !PostbackEndpoints.IsAccountId(user, out long accountId) || offer is null)
            return Page(network, "<p id=\"problem\">That offer or account is not known here.</p>", 400);
        string? secret = secrets.For(network);
        if (secret is null) return Page(network, "<p id=\"problem\">This network's postbacks are not set up.</p>", 503);

        // Letters and digits only: the strictest network's form of a transaction id.
        string transaction = "demo" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));
        // The transaction id is new on each click (4 letters plus 20 hex digits, within
        // ironSource's limit of 64), so the ledger does not take a second click for a retry.
        // OfferToro still pays an offer once per account: its signed material is the offer and the
        // user, such as "ot-survey-7", and CreditStore answers SignatureSpent to the second. The
        // amount is formatted culture-invariant because the signature covers its exact text for
        // ironSource and AdGem.
        string postback = PostbackFormat.For(network).Sign(secret, self.Combine(OfferWallNetworks.PostbackPath(network)),
            user, offer.Points.ToString(CultureInfo.InvariantCulture), transaction, time.GetUtcNow(), offer.Id);
        string status;
        try
        {
            using HttpResponseMessage r = await http.GetAsync(postback, ct);
            string body = await r.Content.ReadAsStringAsync(ct);
            if (r.IsSuccessStatusCode)
            {
                status = $"<p id=\"result\">Offer completed: <strong>{offer.Points} points</strong> were credited to account {E(user)}. "
                    + "Refresh the coins on the game's account screen to see them.</p>";
            }
            else
            {
                using JsonDocument reply = JsonDocument.Parse(body);
                // A reply without a message falls back to the status code's name. A body that is
                // not JSON has already thrown JsonException in the parse and ends in the catch
                // below.
                string why = reply.RootElement.TryGetProperty("message", out JsonElement m) ? m.GetString() ?? "" : r.StatusCode.ToString();
                status = $"<p id=\"problem\">The postback was refused: {E(why)}</p>";
            }
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            // TaskCanceledException also covers the client's own timeout, not only a browser that
            // went away.
            status = "<p id=\"problem\">The postback could not be sent.</p>";
        }
        // The user is escaped for the query here, then the whole address is HTML-encoded for the
        // attribute. The app id is not carried along, so the wall reopens without it.
        string back = $"{OfferWallNetworks.DemoWallPath(network)}?user_id={Uri.EscapeDataString(user)}";
        // The status is 200 even after a refused postback; the outcome is told by the element id,
        // "result" or "problem".
        return Page(network, status + $"<p><a id=\"back\" href=\"{E(back)}\">Back to the offers</a></p>", 200);
    }

    /// <summary>
    /// The body goes in as it stands, so callers must pass markup whose outside values have been
    /// through E.
    /// </summary>
    private static IResult Page(string network, string body, int status)
    {
        string name = E(OfferWallNetworks.DisplayName(network));
        string html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + name + " offer wall (local demo)</title><style>"
            + "body{font-family:sans-serif;max-width:36rem;margin:2rem auto;padding:0 1rem;color:#222}"
            + ".warn{background:#fff3cd;border:1px solid #e0b400;padding:.8rem;border-radius:.4rem}li{margin:.6rem 0}"
            + "</style></head><body><h1>" + name + " offer wall</h1>"
            + "<p class=\"warn\" id=\"notice\">This is a <strong>local demo</strong> of the " + name + " offer wall, served by the LaneNinja "
            + "development server. It is not " + name + ": no advertiser is involved and nothing leaves this machine. Completing an offer "
            + "sends the same signed postback the network would send, and the demo points are credited to the account.</p>"
            + body + "</body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Quotes are encoded too, which lets the result stand inside the double-quoted attributes
    /// above.
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);
}

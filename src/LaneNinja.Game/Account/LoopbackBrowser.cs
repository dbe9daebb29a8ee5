/*
 * Opens the sign-in page in the system browser and waits on a local HTTP listener for the redirect
 * that ends it. The constructor picks a port and starts listening, so RedirectUri is ready for the
 * provider before InvokeAsync opens the browser. InvokeAsync then answers requests until the
 * callback arrives, the wait runs out or the listener stops. The listener stays open after a
 * result, until Dispose closes it.
 */
using System.Net;
using System.Net.Sockets;
using Duende.IdentityModel.OidcClient.Browser;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Account;

/// <summary>
/// The system browser with a loopback redirect, as native applications sign in: a listener on a free port of
/// 127.0.0.1 takes the one redirect back, and the browser's page tells the player to return to the game.
/// </summary>
public sealed class LoopbackBrowser : IBrowser, IDisposable
{
    private const string Page =
        "<!doctype html><meta charset=\"utf-8\"><title>LaneNinja</title>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4rem\"><h1>LaneNinja</h1>"
        + "<p id=\"done\">You can close this page and go back to the game.</p></body>";

    private readonly IWebOpener opener;
    private readonly HttpListener listener = new();

    private readonly TimeSpan wait;

    /// <param name="wait">How long the player has to finish in the browser.</param>
    public LoopbackBrowser(IWebOpener opener, TimeSpan wait)
    {
        this.opener = opener;
        this.wait = wait;
        int port = FreePort();
        // HttpListener requires a prefix to end in a slash, and the path must match the one
        // InvokeAsync compares with.
        RedirectUri = $"http://127.0.0.1:{port}/callback/";
        listener.Prefixes.Add(RedirectUri);
        listener.Start();
    }

    /// <summary>The redirect address to give the provider.</summary>
    public string RedirectUri { get; }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        // Linking joins the caller's cancellation and the time limit in one token, so both end the
        // wait below and both are reported as Timeout.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(wait);
        opener.Open(options.StartUrl);
        try
        {
            // A request that is not the callback gets a 404 and the wait goes on, within the same
            // time limit.
            while (true)
            {
                HttpListenerContext ctx = await listener.GetContextAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                string url = ctx.Request.Url?.AbsoluteUri ?? "";
                // AbsolutePath leaves out the query: GET /callback/?code=abc is accepted, while
                // GET /callback/x or a POST is not. The full address, query included, is what goes
                // back as the response.
                bool isCallback = ctx.Request.HttpMethod == "GET" && ctx.Request.Url is { } u && u.AbsolutePath == "/callback/";
                await AnswerAsync(ctx, isCallback).ConfigureAwait(false);
                if (!isCallback) continue;
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = url };
            }
        }
        catch (OperationCanceledException)
        {
            return new BrowserResult { ResultType = BrowserResultType.Timeout, Error = "no answer from the browser in time" };
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "the sign-in listener stopped" };
        }
    }

    private static async Task AnswerAsync(HttpListenerContext ctx, bool isCallback)
    {
        try
        {
            byte[] body = System.Text.Encoding.UTF8.GetBytes(isCallback ? Page : "");
            ctx.Response.StatusCode = isCallback ? 200 : 404;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers["Cache-Control"] = "no-store";
            ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
            await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The browser went away; the address it asked for is what counts.
        }
        finally
        {
            ctx.Response.Abort();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is disposed on return, which
    /// frees the port for the HttpListener.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Closing ends a GetContextAsync still pending, which InvokeAsync reports as UnknownError.
    /// </summary>
    public void Dispose()
    {
        try
        {
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

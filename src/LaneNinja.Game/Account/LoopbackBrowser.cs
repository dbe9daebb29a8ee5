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
    private readonly Action<string>? byHand;
    private volatile bool openFailed;

    /// <param name="wait">How long the player has to finish in the browser.</param>
    /// <param name="byHand">Told, on any thread, the short address the player can open by hand when no page opened.</param>
    public LoopbackBrowser(IWebOpener opener, TimeSpan wait, Action<string>? byHand = null)
    {
        this.opener = opener;
        this.wait = wait;
        this.byHand = byHand;
        int port = FreePort();
        ByHandAddress = $"http://127.0.0.1:{port}/";
        RedirectUri = ByHandAddress + "callback/";
        listener.Prefixes.Add(ByHandAddress);
        listener.Start();
    }

    /// <summary>The redirect address to give the provider.</summary>
    public string RedirectUri { get; }

    /// <summary>
    /// An address short enough to type: this listener's root, which sends the browser on to the provider's page.
    /// The provider's own address is hundreds of characters long.
    /// </summary>
    public string ByHandAddress { get; }

    /// <summary>The system said it could not open the page, so the wait ended at once.</summary>
    public bool OpenFailed => openFailed;

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(wait);
        Task<bool> opened;
        try
        {
            opened = opener.TryOpenAsync(options.StartUrl);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            opened = Task.FromResult(false);
        }
        // An opener that fails says so at once or when the system's opener exits; either way nobody is coming back.
        _ = opened.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result) return;
            openFailed = true;
            try
            {
                timeout.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The wait had already ended.
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (!openFailed) byHand?.Invoke(ByHandAddress);
        try
        {
            while (true)
            {
                HttpListenerContext ctx = await listener.GetContextAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                string url = ctx.Request.Url?.AbsoluteUri ?? "";
                string? path = ctx.Request.HttpMethod == "GET" ? ctx.Request.Url?.AbsolutePath : null;
                bool isCallback = path == "/callback/";
                await AnswerAsync(ctx, isCallback ? 200 : path == "/" ? 302 : 404, options.StartUrl).ConfigureAwait(false);
                if (!isCallback) continue;
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = url };
            }
        }
        catch (OperationCanceledException) when (openFailed)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "the browser could not be opened" };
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

    /// <param name="status">200: the page after the redirect back; 302: on to the provider (the address typed by hand); else 404.</param>
    private static async Task AnswerAsync(HttpListenerContext ctx, int status, string startUrl)
    {
        try
        {
            byte[] body = System.Text.Encoding.UTF8.GetBytes(status == 200 ? Page : "");
            ctx.Response.StatusCode = status;
            if (status == 302) ctx.Response.RedirectLocation = startUrl;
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

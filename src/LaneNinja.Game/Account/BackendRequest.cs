using System.Net;
using System.Net.Http.Headers;
using System.Text;
using LaneNinja.Engine;

namespace LaneNinja.Game.Account;

/// <summary>
/// The request envelope of every backend call: form fields in their order (URL-encoded, or multipart when a value is
/// longer than 256 characters), POST over a kept-alive connection (GET for the profile), the bearer header for a
/// signed-in call, and the reply read as one JSON object whatever the status. The bytes move in the background;
/// the reply handler runs on the runtime's main thread through its queue.
/// </summary>
public static class BackendRequest
{
    public const int MultipartAbove = 256;

    /// <summary>Replies longer than this are not read: no reply of the backend comes near it.</summary>
    public const int MaxReplyBytes = 1 << 20;

    /// <summary>How long a call may take from sending to the last byte of its reply, unless the settings say otherwise.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(30);

    // One client for the process: connections are pooled and kept alive between calls. Its own time-out would
    // cover the headers only (the body is read as it comes), so each call carries its own deadline instead.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>
    /// Sends a call. Throws at once (on the caller's thread) when the call cannot be built: an address that is not
    /// an absolute http or https address. Everything after that ends in <paramref name="onReply"/> on the main thread.
    /// </summary>
    public static void Send(Runtime runtime, HttpMethod method, string url, IReadOnlyList<KeyValuePair<string, string>>? fields,
        string? bearer, Action<BackendReply> onReply)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(onReply);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("the backend address is not an http or https address");
        var request = new HttpRequestMessage(method, uri) { Version = HttpVersion.Version11 };
        request.Headers.ConnectionClose = false;
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        if (method == HttpMethod.Post) request.Content = Body(fields ?? []);
        TimeSpan deadline = runtime.Services.Get<GameSettings>()?.Account.ReplyDeadline ?? DefaultDeadline;
        _ = RunAsync(runtime, request, deadline, onReply);
    }

    /// <summary>The body of a POST: URL-encoded form data in the fields' order, multipart past 256 characters.</summary>
    public static HttpContent Body(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        bool multipart = false;
        foreach (KeyValuePair<string, string> f in fields)
            if (f.Value.Length > MultipartAbove) multipart = true;
        if (!multipart) return new FormUrlEncodedContent(fields);
        var form = new MultipartFormDataContent();
        foreach (KeyValuePair<string, string> f in fields)
        {
            var part = new StringContent(f.Value, Encoding.UTF8);
            part.Headers.ContentType = null;
            form.Add(part, f.Key);
        }
        return form;
    }

    private static async Task RunAsync(Runtime runtime, HttpRequestMessage request, TimeSpan deadline, Action<BackendReply> onReply)
    {
        BackendReply reply;
        // One deadline for the whole exchange: a peer that sends its headers and then stalls ends here too.
        using var limit = new CancellationTokenSource(deadline);
        try
        {
            using (request)
            using (HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false))
            {
                reply = await ReadAsync(response, limit.Token).ConfigureAwait(false);
                if (RetryAfterOf(response) is { } wait) reply = reply.WithRetryAfter(wait);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            reply = BackendReply.Failed(limit.IsCancellationRequested ? "no reply in time" : "no connection to the backend");
        }
        runtime.MainThread.Post(() => onReply(reply));
    }

    /// <summary>The reply's Retry-After as a span from now (seconds, or a date), or null without a usable one.</summary>
    public static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        RetryConditionHeaderValue? h = response.Headers.RetryAfter;
        TimeSpan? wait = h?.Delta ?? (h?.Date is { } at ? at - DateTimeOffset.UtcNow : null);
        return wait is { } w && w > TimeSpan.Zero ? w : null;
    }

    private static async Task<BackendReply> ReadAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > MaxReplyBytes) return BackendReply.Failed("the reply is too large");
        await using Stream s = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) return BackendReply.Failed("the reply is too large");
            buffer.Write(chunk, 0, n);
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return BackendReply.Failed("the reply is not UTF-8 text");
        }
        return BackendReply.Parse(text);
    }

    /// <summary>Fields in order, built without a dictionary so order and repeats stay as given.</summary>
    public static List<KeyValuePair<string, string>> Fields() => new();
}

/// <summary>A short way to add form fields in order.</summary>
public static class FieldList
{
    public static List<KeyValuePair<string, string>> Add(this List<KeyValuePair<string, string>> list, string name, string value)
    {
        list.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return list;
    }
}

using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace LaneNinja.Backend.Api;

/// <summary>
/// The fields of a request as the client sends them: a URL-encoded or multipart form, or an empty body. A field
/// sent twice is refused rather than guessed at; every text is bounded.
/// </summary>
public sealed class FormFields
{
    private readonly IFormCollection form;

    private FormFields(IFormCollection form) => this.form = form;

    /// <summary>Reads the fields, or gives the refusal to send (an unreadable or oversized body, a JSON body...).</summary>
    public static async Task<(FormFields? Fields, IResult? Error)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.HasFormContentType)
        {
            IFormCollection form;
            try
            {
                form = UrlEncoding(request) is { } encoding
                    ? await ReadUrlEncodedAsync(request, encoding, ct)
                    : await request.ReadFormAsync(ct);
            }
            catch (InvalidDataException)
            {
                // The form readers' own limits: too many fields, a key or value too long, a multipart part too big.
                return (null, ApiErrors.Reply(413, "too_large", "The form is too large."));
            }
            catch (BadHttpRequestException e)
            {
                // Kestrel's own limits (a body over the size limit) keep their status.
                (string code, string message) = ApiErrors.ForStatus(e.StatusCode);
                return (null, ApiErrors.Reply(e.StatusCode, code, message));
            }
            catch (IOException) when (!ct.IsCancellationRequested)
            {
                return (null, ApiErrors.Reply(400, "bad_request", "The form could not be read."));
            }
            // No text of ours may hold a NUL (PostgreSQL cannot store one, and no client sends one), in either form.
            foreach ((string key, StringValues values) in form)
            {
                if (key.Contains('\0', StringComparison.Ordinal))
                    return (null, ApiErrors.BadField(key.Replace("\0", "%00", StringComparison.Ordinal), "has a NUL character (%00) in its name"));
                foreach (string? v in values)
                    if (v is not null && v.Contains('\0', StringComparison.Ordinal))
                        return (null, ApiErrors.BadField(key, "holds a NUL character (%00)"));
            }
            return (new FormFields(form), null);
        }
        // No form: only an empty body will do (a POST without fields).
        if (request.ContentLength is null or 0 && !request.Headers.ContainsKey("Transfer-Encoding"))
            return (new FormFields(FormCollection.Empty), null);
        var buffer = new byte[1];
        int read = await request.Body.ReadAsync(buffer, ct);
        return read == 0
            ? (new FormFields(FormCollection.Empty), null)
            : (null, ApiErrors.Reply(415, "unsupported_media_type", "Send the fields as a URL-encoded or multipart form."));
    }

    /// <summary>The text encoding of a URL-encoded body, or null for another kind of form.</summary>
    private static Encoding? UrlEncoding(HttpRequest request)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return null;
        Encoding? e = type.Encoding;
        // UTF-7 is refused for forms by the framework too: it would let markup through undetected.
        return e is null || e.CodePage == 65000 ? Encoding.UTF8 : e;
    }

    /// <summary>
    /// A URL-encoded body, read with the framework's stream reader and the same limits: its pipe reader refuses a
    /// %00 with the same error as a form too large, so the player would be told the wrong thing and no field named.
    /// </summary>
    private static async Task<IFormCollection> ReadUrlEncodedAsync(HttpRequest request, Encoding encoding, CancellationToken ct)
    {
        FormOptions o = request.HttpContext.RequestServices.GetRequiredService<IOptions<FormOptions>>().Value;
        using var reader = new FormReader(request.Body, encoding)
        {
            ValueCountLimit = o.ValueCountLimit,
            KeyLengthLimit = o.KeyLengthLimit,
            ValueLengthLimit = o.ValueLengthLimit,
        };
        return new FormCollection(await reader.ReadFormAsync(ct));
    }

    /// <summary>A field's text when it was sent exactly once, else null.</summary>
    public string? Single(string name) => form.TryGetValue(name, out StringValues v) && v.Count == 1 ? v[0] : null;

    /// <summary>
    /// A field's text: null when absent; an error when sent more than once or longer than <paramref name="max"/>.
    /// </summary>
    public string? Get(string name, int max, out IResult? error)
    {
        error = null;
        if (!form.TryGetValue(name, out StringValues v) || v.Count == 0) return null;
        if (v.Count > 1)
        {
            error = ApiErrors.BadField(name, "was sent more than once");
            return null;
        }
        string s = v[0] ?? "";
        if (s.Length > max)
        {
            error = ApiErrors.BadField(name, $"is longer than {max} characters");
            return null;
        }
        return s;
    }

    internal static void Configure(FormOptions o, long maxBody)
    {
        o.ValueCountLimit = 64;
        o.KeyLengthLimit = 64;
        o.ValueLengthLimit = (int)Math.Min(maxBody, int.MaxValue);
        o.MultipartBodyLengthLimit = maxBody;
        o.MultipartHeadersLengthLimit = 8 * 1024;
        o.MultipartHeadersCountLimit = 8;
        o.MultipartBoundaryLengthLimit = 128;
        o.BufferBody = false;
    }
}

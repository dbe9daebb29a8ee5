using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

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
            try
            {
                return (new FormFields(await request.ReadFormAsync(ct)), null);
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

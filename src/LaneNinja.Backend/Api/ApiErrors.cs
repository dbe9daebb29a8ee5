using LaneNinja.Wire;

namespace LaneNinja.Backend.Api;

/// <summary>
/// Every refusal is one JSON object with a machine code in "error" and a sentence for people in "message". None
/// carries "data", "v" or a "message" of "Success", so a client reading only the fields it needs fails as it
/// should, whatever it makes of the status code. Nothing about the server's insides is told.
/// </summary>
public static class ApiErrors
{
    public static IResult Reply(int status, string code, string message) =>
        new Refusal(code, Results.Json(new Dictionary<string, string> { [WireFields.Error] = code, [WireFields.Message] = message }, statusCode: status));

    /// <summary>Leaves its code where the refusal counters read it by reason.</summary>
    private sealed class Refusal(string code, IResult reply) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Items[Operations.OperationsSetup.RefusalItem] = code;
            return reply.ExecuteAsync(httpContext);
        }
    }

    public static IResult MissingField(string name) => Reply(400, "missing_field", $"The field \"{name}\" is required.");

    public static IResult BadField(string name, string why) => Reply(400, "invalid_field", $"The field \"{name}\" {why}.");

    public static IResult NotSignedIn() => Reply(401, "invalid_session", "The session is missing, unknown or expired. Sign in again.");

    public static IResult TokenRejected() => Reply(401, "invalid_token", "The sign-in token was not accepted.");

    public static IResult ProviderOff(string provider) => Reply(503, "provider_not_configured", $"{provider} sign-in is not available on this server.");

    public static IResult ProviderDown() => Reply(502, "provider_unavailable", "The sign-in provider could not be reached. Try again later.");

    /// <summary>A body for a status the pipeline set without writing one (unknown path, wrong method, too large...).</summary>
    public static (string Code, string Message) ForStatus(int status) => status switch
    {
        400 => ("bad_request", "The request could not be read."),
        401 => ("invalid_session", "The session is missing, unknown or expired. Sign in again."),
        403 => ("forbidden", "The request is not allowed."),
        404 => ("not_found", "There is nothing at this address."),
        405 => ("method_not_allowed", "This address does not take that method."),
        408 => ("timeout", "The request took too long to arrive."),
        413 => ("too_large", "The request is too large."),
        415 => ("unsupported_media_type", "Send the fields as a URL-encoded or multipart form."),
        429 => ("too_many_requests", "Too many attempts. Wait a minute and try again."),
        >= 500 => ("server_error", "Something went wrong on the server. Try again later."),
        _ => ("error", "The request was refused."),
    };
}

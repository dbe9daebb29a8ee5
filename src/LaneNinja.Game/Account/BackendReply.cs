using System.Text.Json.Nodes;

namespace LaneNinja.Game.Account;

/// <summary>
/// What a backend call brought back, as its reply handler sees it: the body parsed as one JSON object, or nothing
/// (no connection, a time-out, a body that is not one JSON object or is too large). The status is not looked at.
/// </summary>
public sealed class BackendReply
{
    private BackendReply(JsonObject? body, string? failure)
    {
        Body = body;
        Failure = failure;
    }

    public JsonObject? Body { get; }

    /// <summary>Why there is no body: a short description without the request's contents.</summary>
    public string? Failure { get; }

    public bool HasBody => Body is not null;

    /// <summary>How long the backend asked the caller to wait before trying again (its Retry-After), or null.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static BackendReply Of(JsonObject body) => new(body, null);

    public static BackendReply Failed(string why) => new(null, why);

    /// <summary>The same reply, carrying the wait the backend asked for.</summary>
    public BackendReply WithRetryAfter(TimeSpan wait) => new(Body, Failure) { RetryAfter = wait };

    /// <summary>Parses a reply's text: one JSON object or a failure.</summary>
    public static BackendReply Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 32 }) is JsonObject o
                ? Of(o)
                : Failed("the reply is not a JSON object");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return Failed("the reply is not JSON");
        }
    }

    /// <summary>
    /// The text of a field: a string's value, the JSON text of a number or a literal, "" for null; null when the
    /// field is absent (or the reply has no body).
    /// </summary>
    public string? Text(string field) => TextOf(Body, field);

    public static string? TextOf(JsonObject? o, string field)
    {
        if (o is null || !o.TryGetPropertyValue(field, out JsonNode? node)) return null;
        if (node is null) return "";
        if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String) return v.GetValue<string>();
        return node.ToJsonString();
    }
}

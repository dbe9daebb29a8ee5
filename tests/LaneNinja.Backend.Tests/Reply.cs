using System.Net;
using System.Text.Json;

namespace LaneNinja.Backend.Tests;

/// <summary>A reply as the client sees it: the status (which it ignores) and the body parsed as JSON when it is.</summary>
public sealed record Reply(HttpStatusCode Status, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public string? Field(string name) =>
        Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty(name, out JsonElement v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()
            : null;
}

namespace LaneNinja.Backend.Auth;

/// <summary>One issuer of ID tokens the service believes: its "iss" values, the audiences, and where its keys are.</summary>
public sealed record IdTokenIssuer(IReadOnlyList<string> Issuers, IReadOnlyList<string> Audiences, Func<string> JwksAddress);

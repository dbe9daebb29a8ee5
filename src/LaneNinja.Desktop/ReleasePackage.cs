using System.Reflection;

namespace LaneNinja.Desktop;

/// <summary>
/// Whether this game was built as a release package (packaging/build marks the build) and for which system. Only a
/// package registers itself with the system: a development build must not take over the player's links.
/// </summary>
public static class ReleasePackage
{
    public const string MetadataKey = "LaneNinjaPackage";

    /// <summary>The package's system ("win-x64", ...), or null for a development build.</summary>
    public static string? Name { get; } = typeof(ReleasePackage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == MetadataKey)?.Value is { Length: > 0 } name ? name : null;
}

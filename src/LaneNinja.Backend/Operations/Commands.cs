/*
 * Runs one maintenance command and returns exit code 0 when it completes. IsCommand decides
 * whether the arguments name a command, and RunAsync then carries it out and reports to the given
 * writer. Failures are not caught here, so they reach the caller as exceptions.
 */
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Operations;

/// <summary>
/// What the executable does instead of serving when its first argument names a command: "migrate" brings the
/// configured database to this build's schema; "copy-sqlite-to-postgres" copies SqlitePath into PostgresConnectionString.
/// </summary>
public static class Commands
{
    public const string Migrate = "migrate";
    public const string CopySqliteToPostgres = "copy-sqlite-to-postgres";

    /// <summary>
    /// The "or" joins the two patterns, so the length test guards both names. The match is exact
    /// and case-sensitive: "Migrate" is not a command.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is Migrate or CopySqliteToPostgres;

    public static async Task<int> RunAsync(string command, BackendSettings settings, TextWriter output, CancellationToken ct = default)
    {
        switch (command)
        {
            case Migrate:
            {
                await using Database db = Database.Create(settings);
                // Read before migrating, since afterwards the old version is gone; the second
                // number printed is the build's constant, not a fresh read.
                long before = await SchemaState.ReadVersionAsync(db, ct);
                await db.MigrateAsync(ct);
                await output.WriteLineAsync($"{(db.IsPostgres ? "PostgreSQL" : "SQLite")} schema: version {before} -> {SchemaState.Latest}");
                return 0;
            }
            case CopySqliteToPostgres:
            {
                // Both ends are checked before the copy starts.
                if (string.IsNullOrWhiteSpace(settings.SqlitePath) || string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
                    throw new InvalidOperationException("copy-sqlite-to-postgres needs SqlitePath (the source) and PostgresConnectionString (the new database).");
                // The copy is awaited first, so no row count is printed if it throws.
                foreach ((string table, long rows) in await SqliteToPostgres.CopyAsync(Path.GetFullPath(settings.SqlitePath), settings.PostgresConnectionString, ct))
                    await output.WriteLineAsync($"copied {rows} rows of {table}");
                return 0;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(command));
        }
    }
}

using System.Data.Common;
using System.Globalization;

namespace LaneNinja.Backend.Storage;

/// <summary>Which numbered schema a database is at, next to the one this build brings it to.</summary>
public static class SchemaState
{
    /// <summary>The version this build migrates to: the number of steps it knows.</summary>
    public static int Latest => Schema.Migrations(postgres: false).Count;

    /// <summary>The database's version: 0 for one the service never set up.</summary>
    public static async Task<long> ReadVersionAsync(Database db, CancellationToken ct = default)
    {
        await using DbConnection c = await db.OpenAsync(ct);
        string exists = db.IsPostgres
            ? "SELECT to_regclass('schema_version') IS NOT NULL"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
        await using (DbCommand q = Database.Command(c, null, exists))
        {
            object? v = await q.ExecuteScalarAsync(ct);
            if (v is false || (v is long n && n == 0)) return 0;
        }
        await using DbCommand read = Database.Command(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt64(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}

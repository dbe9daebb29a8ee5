/*
 * Gives a test a database of its own, which DisposeAsync removes again. CreateAsync makes either a
 * temporary folder for SQLite or a new PostgreSQL schema, and the connection strings, Settings and
 * OpenAsync follow from which of the two was made. ExecuteAsync, ScalarAsync and CatalogAsync each
 * open and close their own connection, so no transaction or session setting lasts from one call to
 * the next.
 */
using System.Data.Common;
using LaneNinja.Backend.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LaneNinja.Backend.Tests;

/// <summary>An empty database of either kind for one test: a SQLite file in a folder of its own, or a PostgreSQL schema of its own.</summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    /// <summary>
    /// Either folder is set, for SQLite, or admin and schema both are, for PostgreSQL. The
    /// properties and the clean-up choose by which is null.
    /// </summary>
    private readonly string? folder;
    private readonly string? admin;
    private readonly string? schema;

    private ScratchDatabase(string? folder, string? admin, string? schema)
    {
        this.folder = folder;
        this.admin = admin;
        this.schema = schema;
    }

    public bool IsPostgres => schema is not null;

    /// <summary>
    /// Only a path: SQLite makes the file when it is first opened.
    /// </summary>
    public string? SqlitePath => folder is null ? null : Path.Combine(folder, "backend.db");

    /// <summary>
    /// The search path makes table names without a schema resolve to this one, and it is what
    /// current_schema() gives in CatalogAsync.
    /// </summary>
    public string? PostgresConnectionString =>
        schema is null ? null : new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();

    public static TheoryData<string> Kinds => ["sqlite", "postgres"];

    /// <summary>A scratch database of the kind; PostgreSQL skips (or fails in CI) when no server is given.</summary>
    public static async Task<ScratchDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite") return new ScratchDatabase(Directory.CreateTempSubdirectory("laneninja-ops-db-").FullName, null, null);
        string? admin = Environment.GetEnvironmentVariable(Needs.PostgresVariable);
        Needs.Skip(!string.IsNullOrWhiteSpace(admin), $"PostgreSQL ({Needs.PostgresVariable} is not set)");
        // Twelve hex digits keep tests that share a server apart. A schema name cannot be sent as
        // a parameter, and lower-case letters, digits and an underscore need no quoting in the
        // statement.
        string schema = "ops_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        await cmd.ExecuteNonQueryAsync();
        return new ScratchDatabase(null, admin, schema);
    }

    /// <summary>Base settings pointed at this database.</summary>
    public BackendSettings Settings()
    {
        BackendSettings s = BackendFixture.BaseSettings();
        s.SqlitePath = SqlitePath;
        s.PostgresConnectionString = PostgresConnectionString;
        return s;
    }

    public async Task<DbConnection> OpenAsync()
    {
        // Without pooling, the SQLite file is let go as soon as the connection closes, so it does
        // not hold up deleting the folder.
        DbConnection c = IsPostgres ? new NpgsqlConnection(PostgresConnectionString) : new SqliteConnection($"Data Source={SqlitePath};Pooling=False");
        await c.OpenAsync();
        return c;
    }

    public async Task ExecuteAsync(string sql, params (string, object?)[] parameters)
    {
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Database.Command(c, null, sql, parameters);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives null when the query has no row, and DBNull when the value itself is NULL.
    /// </summary>
    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] parameters)
    {
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Database.Command(c, null, sql, parameters);
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>
    /// The schema as the database itself describes it (tables, columns with type, nullability, default and key,
    /// indexes, foreign keys), one line each in a fixed order, free of the scratch schema's name.
    /// </summary>
    public async Task<List<string>> CatalogAsync()
    {
        var lines = new List<string>();
        await using DbConnection c = await OpenAsync();
        // Adds one line for each row, with the reader closed before the next query on the same
        // connection. NULL is written as null and numbers in the invariant culture, so a row may
        // read "id | INTEGER | 1 | null | 1" on any machine.
        async Task Read(string sql, params (string, object?)[] p)
        {
            await using DbCommand q = Database.Command(c, null, sql, p);
            await using DbDataReader r = await q.ExecuteReaderAsync();
            while (await r.ReadAsync())
                lines.Add(string.Join(" | ", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        }
        if (IsPostgres)
        {
            await Read("""
                SELECT table_name, column_name, data_type, is_nullable, column_default, is_identity
                FROM information_schema.columns WHERE table_schema = current_schema() ORDER BY table_name, column_name
                """);
            // An index definition names its table with the schema; cutting that out turns "ON
            // ops_ab12.accounts" into "ON accounts", so two scratch schemas give equal lines.
            await Read("SELECT indexname, replace(indexdef, current_schema() || '.', '') FROM pg_indexes WHERE schemaname = current_schema() ORDER BY indexname");
            await Read("""
                SELECT conrelid::regclass::text, conname, pg_get_constraintdef(oid) FROM pg_constraint
                WHERE connamespace = current_schema()::regnamespace ORDER BY 1, 2
                """);
        }
        else
        {
            var tables = new List<string>();
            // The names are read to the end before the queries for each table start, and SQLite's
            // internal tables are left out.
            await using (DbCommand q = Database.Command(c, null, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name"))
            await using (DbDataReader r = await q.ExecuteReaderAsync())
                while (await r.ReadAsync()) tables.Add(r.GetString(0));
            foreach (string t in tables)
            {
                lines.Add("table " + t);
                await Read("SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info(@t) ORDER BY name", ("@t", t));
                await Read("SELECT name, \"unique\", origin, partial FROM pragma_index_list(@t) ORDER BY name", ("@t", t));
                await Read("SELECT \"table\", \"from\", \"to\" FROM pragma_foreign_key_list(@t) ORDER BY \"from\"", ("@t", t));
            }
            await Read("SELECT name, tbl_name FROM sqlite_master WHERE type = 'index' ORDER BY name");
        }
        return lines;
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            // Clears the pools of the whole process, since code under test may have opened the
            // file with pooling, and an idle connection would keep it in use. If deletion still
            // fails with an IOException, the folder is left behind and the test's own result
            // stands.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        if (schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            // The schema is dropped over the admin connection, and CASCADE takes its tables and
            // indexes with it.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

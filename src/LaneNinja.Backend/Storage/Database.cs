using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// The one database of the service: SQLite in a file, or PostgreSQL shared by several instances. The SQL is the
/// same for both except for the identity columns; every value goes in as a parameter.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    private Database(string? sqliteConnectionString, NpgsqlDataSource? postgres)
    {
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
    }

    public bool IsPostgres => postgres is not null;

    // SQLite has one writer at a time; writers of this process queue here instead of spinning on its busy lock,
    // which kept sign-ins waiting in sleeps of growing length under load.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    private sealed class Release(SemaphoreSlim? gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate?.Release();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>Held around every write: one at a time on SQLite, nothing to wait for on PostgreSQL.</summary>
    public async Task<IAsyncDisposable> WriteTurnAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return new Release(null);
        await sqliteWriter.WaitAsync(ct);
        return new Release(sqliteWriter);
    }

    public static Database Create(BackendSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnectionString))
            return new Database(null, NpgsqlDataSource.Create(settings.PostgresConnectionString));
        string path = string.IsNullOrWhiteSpace(settings.SqlitePath)
            ? Path.Combine(AppContext.BaseDirectory, "data", "laneninja-backend.db")
            : Path.GetFullPath(settings.SqlitePath);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(builder.ToString(), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(ct);
        // Writers wait for each other instead of failing, and a crash of the process loses no committed write.
        await using (DbCommand pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        return connection;
    }

    /// <summary>A transaction that takes the write lock at once on SQLite, so two writers never deadlock.</summary>
    public static async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct = default) =>
        connection is SqliteConnection sqlite
            ? sqlite.BeginTransaction(deferred: false)
            : await connection.BeginTransactionAsync(ct);

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>Creates the schema or brings it up to date; safe to run from several instances at once.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        if (postgres is null)
        {
            await using DbConnection setup = await OpenAsync(ct);
            await using DbCommand wal = Command(setup, null, "PRAGMA journal_mode = WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using DbConnection connection = await OpenAsync(ct);
        await using DbTransaction tx = await BeginAsync(connection, ct);
        if (postgres is not null)
        {
            // Instances starting together take turns; the lock ends with the transaction.
            await using DbCommand lockCmd = Command(connection, tx, "SELECT pg_advisory_xact_lock(7431902218)");
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (DbCommand create = Command(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);
        long current;
        await using (DbCommand read = Command(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt64(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        IReadOnlyList<string> steps = Schema.Migrations(IsPostgres);
        if (current > steps.Count)
            throw new InvalidOperationException($"The database's schema (version {current}) is newer than this service knows ({steps.Count}).");
        for (int v = (int)current; v < steps.Count; v++)
        {
            await using (DbCommand step = Command(connection, tx, steps[v]))
                await step.ExecuteNonQueryAsync(ct);
            await using DbCommand mark = Command(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null) await postgres.DisposeAsync();
        else
        {
            // Only this database's pooled connections: the game's own store shares the process.
            using var connection = new SqliteConnection(sqliteConnectionString);
            SqliteConnection.ClearPool(connection);
        }
    }
}

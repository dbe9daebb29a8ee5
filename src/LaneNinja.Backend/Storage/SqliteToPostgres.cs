/*
 * Copies table by table over two open connections: rows are read from SQLite and streamed into
 * PostgreSQL through binary COPY. PostgreSQL's catalog supplies the tables, columns and types,
 * while SQLite's foreign keys supply the order, so both schemas must already match when these are
 * read. Every target table is locked and found empty before the first row is written. One
 * PostgreSQL transaction covers the locks, the rows and the commit, so a failure on the way leaves
 * no copied rows behind.
 */
using System.Data.Common;
using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace LaneNinja.Backend.Storage;

/// <summary>
/// Moves a service from SQLite to PostgreSQL: every table the schema knows, row for row, in one transaction, into a
/// PostgreSQL database that holds no rows yet; identity counters continue after the copied ids.
/// </summary>
public static class SqliteToPostgres
{
    /// <summary>Copies and gives the rows copied per table. Both databases are first brought to this build's schema.</summary>
    public static async Task<IReadOnlyList<(string Table, long Rows)>> CopyAsync(string sqlitePath, string postgresConnectionString, CancellationToken ct = default)
    {
        // Checked before either database is opened, so a mistyped path stops here with neither of
        // them migrated.
        if (!File.Exists(sqlitePath)) throw new InvalidOperationException($"There is no SQLite database at {sqlitePath}.");
        await using Database source = Database.Create(new BackendSettings { SqlitePath = sqlitePath });
        await using Database target = Database.Create(new BackendSettings { PostgresConnectionString = postgresConnectionString });
        // The source is migrated too, and so written to: the SELECTs below name the target's
        // columns, and an older source could lack some of them. Both migrations run before the
        // transaction begins, so they stay even when the copy fails.
        await source.MigrateAsync(ct);
        await target.MigrateAsync(ct);

        await using DbConnection src = await source.OpenAsync(ct);
        await using var dst = (NpgsqlConnection)await target.OpenAsync(ct);
        await using NpgsqlTransaction tx = await dst.BeginTransactionAsync(ct);

        // The target's own tables are the list: a name only the source file has is never put into SQL.
        Dictionary<string, List<(string Name, string Type, bool Identity)>> columns = await TargetColumnsAsync(dst, tx, ct);
        List<string> order = await InDependencyOrderAsync(src, columns.Keys, ct);
        var copied = new List<(string, long)>();
        foreach (string table in order)
        {
            // EXCLUSIVE mode still lets others read but blocks their writes, and the lock lasts
            // until the transaction ends, so a table found empty here stays empty until its rows
            // arrive. LOCK returns no rows, so the scalar is the answer of EXISTS.
            await using (var lockAndCount = new NpgsqlCommand($"LOCK TABLE {Q(table)} IN EXCLUSIVE MODE; SELECT EXISTS (SELECT 1 FROM {Q(table)})", dst, tx))
            {
                if (await lockAndCount.ExecuteScalarAsync(ct) is true)
                    throw new InvalidOperationException($"The PostgreSQL table {table} already holds rows: copy only into a new database.");
            }
        }
        foreach (string table in order)
        {
            var cols = columns[table];
            // One list serves both the SELECT and the COPY, so position i in the reader is cols[i]
            // on both sides.
            string list = string.Join(", ", cols.Select(c => Q(c.Name)));
            long rows = 0;
            await using (DbCommand read = Database.Command(src, null, $"SELECT {list} FROM {Q(table)}"))
            await using (DbDataReader r = await read.ExecuteReaderAsync(ct))
            await using (NpgsqlBinaryImporter copy = await dst.BeginBinaryImportAsync($"COPY {Q(table)} ({list}) FROM STDIN (FORMAT BINARY)", ct))
            {
                while (await r.ReadAsync(ct))
                {
                    await copy.StartRowAsync(ct);
                    for (int i = 0; i < cols.Count; i++)
                    {
                        if (r.IsDBNull(i)) await copy.WriteNullAsync(ct);
                        else await WriteAsync(copy, cols[i].Type, r.GetValue(i), table, cols[i].Name, ct);
                    }
                    rows++;
                }
                // Without this call, disposing the importer cancels the COPY and drops its rows.
                // The importer must also be closed before the connection can run the setval below.
                await copy.CompleteAsync(ct);
            }
            foreach (var id in cols.Where(c => c.Identity))
            {
                // The third argument of setval says whether the value counts as used. With a
                // highest id of 41 the next one is 42; an empty table gives (1, false), so its
                // first id is 1.
                await using var advance = new NpgsqlCommand(
                    $"SELECT setval(pg_get_serial_sequence(@t, @c), COALESCE(MAX({Q(id.Name)}), 1), MAX({Q(id.Name)}) IS NOT NULL) FROM {Q(table)}", dst, tx);
                advance.Parameters.AddWithValue("t", table);
                advance.Parameters.AddWithValue("c", id.Name);
                await advance.ExecuteScalarAsync(ct);
            }
            copied.Add((table, rows));
        }
        await tx.CommitAsync(ct);
        return copied;
    }

    /// <summary>
    /// Leaves out schema_version, which the migration has already filled: it would fail the check
    /// for empty tables.
    /// </summary>
    private static async Task<Dictionary<string, List<(string, string, bool)>>> TargetColumnsAsync(NpgsqlConnection c, NpgsqlTransaction tx, CancellationToken ct)
    {
        var tables = new Dictionary<string, List<(string, string, bool)>>(StringComparer.Ordinal);
        await using var q = new NpgsqlCommand("""
            SELECT c.table_name, c.column_name, c.data_type, c.is_identity = 'YES'
            FROM information_schema.columns c JOIN information_schema.tables t
              ON t.table_schema = c.table_schema AND t.table_name = c.table_name AND t.table_type = 'BASE TABLE'
            WHERE c.table_schema = current_schema() AND c.table_name <> 'schema_version'
            ORDER BY c.table_name, c.ordinal_position
            """, c, tx);
        await using NpgsqlDataReader r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            if (!tables.TryGetValue(r.GetString(0), out var cols)) tables[r.GetString(0)] = cols = [];
            cols.Add((r.GetString(1), r.GetString(2), r.GetBoolean(3)));
        }
        return tables;
    }

    /// <summary>Tables referred to come before the tables that refer to them.</summary>
    private static async Task<List<string>> InDependencyOrderAsync(DbConnection sqlite, IEnumerable<string> tables, CancellationToken ct)
    {
        var needs = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string t in tables)
        {
            var refs = new HashSet<string>(StringComparer.Ordinal);
            // A table's reference to itself is not kept, as the table would then wait for itself
            // forever.
            await using DbCommand q = Database.Command(sqlite, null, "SELECT \"table\" FROM pragma_foreign_key_list(@t)", ("@t", t));
            await using DbDataReader r = await q.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) if (r.GetString(0) != t) refs.Add(r.GetString(0));
            needs[t] = refs;
        }
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Each pass adds one table whose references are all placed already, the first by ordinal
        // name, so the order is the same on every run. If a refers to b, b goes first, then a.
        // References to tables outside the list don't hold anything up; when no table qualifies,
        // the rest form a circle.
        while (order.Count < needs.Count)
        {
            string? next = needs.Keys.Where(t => !done.Contains(t) && needs[t].All(d => done.Contains(d) || !needs.ContainsKey(d)))
                .Order(StringComparer.Ordinal).FirstOrDefault()
                ?? throw new InvalidOperationException("The tables refer to each other in a circle.");
            order.Add(next);
            done.Add(next);
        }
        return order;
    }

    /// <summary>
    /// Binary COPY does not cast, so each value must be sent in exactly the column's type, whatever
    /// type SQLite handed back. A value out of range, such as 3000000000 for an integer column,
    /// throws and ends the whole copy rather than being cut down.
    /// </summary>
    private static Task WriteAsync(NpgsqlBinaryImporter copy, string type, object value, string table, string column, CancellationToken ct)
    {
        IFormatProvider inv = CultureInfo.InvariantCulture;
        return type switch
        {
            "bigint" => copy.WriteAsync(Convert.ToInt64(value, inv), NpgsqlDbType.Bigint, ct),
            "integer" => copy.WriteAsync(Convert.ToInt32(value, inv), NpgsqlDbType.Integer, ct),
            "smallint" => copy.WriteAsync(Convert.ToInt16(value, inv), NpgsqlDbType.Smallint, ct),
            "boolean" => copy.WriteAsync(Convert.ToInt64(value, inv) != 0, NpgsqlDbType.Boolean, ct),
            "double precision" => copy.WriteAsync(Convert.ToDouble(value, inv), NpgsqlDbType.Double, ct),
            "text" => copy.WriteAsync(Convert.ToString(value, inv)!, NpgsqlDbType.Text, ct),
            "bytea" => copy.WriteAsync((byte[])value, NpgsqlDbType.Bytea, ct),
            _ => throw new InvalidOperationException($"{table}.{column} has the type {type}, which the copy does not know."),
        };
    }

    private static string Q(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}

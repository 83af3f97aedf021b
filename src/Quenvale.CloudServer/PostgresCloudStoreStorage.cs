using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Npgsql;
using NpgsqlTypes;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.CloudServer;

/// <summary>
/// The store's documents in PostgreSQL: one JSONB row a document with its version, credential hashes, applied
/// write ids. A document and the id of the write that made it are kept in one database transaction, committed
/// (synchronously, as PostgreSQL commits by default) before the write is acknowledged; a row only moves to a newer
/// version, so writes kept at once and out of order (<see cref="KeepsConcurrently"/>) leave the newest. Indexes cover the fields the game's queries filter on.
/// </summary>
public sealed class PostgresCloudStoreStorage : ICloudStoreStorage
{
    private static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS cloud_documents (
            collection text NOT NULL,
            id text NOT NULL,
            data jsonb NOT NULL,
            version bigint NOT NULL,
            PRIMARY KEY (collection, id))
        """,
        "CREATE TABLE IF NOT EXISTS cloud_credentials (player_id text PRIMARY KEY, hash bytea NOT NULL)",
        "CREATE TABLE IF NOT EXISTS cloud_applied_writes (write_id text PRIMARY KEY, applied_at timestamptz NOT NULL)",
        // Equality filters of any field (team chat by team, lives and logs by owner, players by device, groups by state).
        "CREATE INDEX IF NOT EXISTS cloud_documents_data ON cloud_documents USING gin (data jsonb_path_ops)",
        "CREATE INDEX IF NOT EXISTS cloud_documents_team ON cloud_documents (collection, (data->>'teamId'))",
        "CREATE INDEX IF NOT EXISTS cloud_documents_user ON cloud_documents (collection, (data->>'userId'))",
        // The leaderboards: players and teams by score, within a country.
        "CREATE INDEX IF NOT EXISTS cloud_documents_score ON cloud_documents (collection, (data->>'country'), ((data->>'score')::numeric) DESC) WHERE jsonb_typeof(data->'score') = 'number'",
        "CREATE INDEX IF NOT EXISTS cloud_applied_writes_at ON cloud_applied_writes (applied_at)",
    };

    private readonly NpgsqlDataSource _source;
    // Credentials are kept on connections of their own, so a sign-in never waits for the pool the documents' writes fill.
    private readonly NpgsqlDataSource _credentialSource;

    public bool KeepsConcurrently => true;

    public PostgresCloudStoreStorage(string connectionString)
    {
        // Below the database's own connection limit (100 by default), so a burst of writes waits for a connection
        // rather than being refused one.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = 40;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _credentialSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(builder.ConnectionString) { MaxPoolSize = 8 }.ConnectionString);
    }

    public StoredCloudContents Load(DateTime forgetAppliedBefore)
    {
        var contents = new StoredCloudContents();
        using var connection = _source.OpenConnection();
        foreach (var sql in Schema)
            using (var create = new NpgsqlCommand(sql, connection)) create.ExecuteNonQuery();
        using (var forget = new NpgsqlCommand("DELETE FROM cloud_applied_writes WHERE applied_at < $1", connection))
        {
            forget.Parameters.Add(new NpgsqlParameter { Value = DateTime.SpecifyKind(forgetAppliedBefore, DateTimeKind.Utc), NpgsqlDbType = NpgsqlDbType.TimestampTz });
            forget.ExecuteNonQuery();
        }
        var load = new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Ignore };
        using (var read = new NpgsqlCommand("SELECT collection, id, data::text, version FROM cloud_documents", connection))
        using (var rows = read.ExecuteReader())
            while (rows.Read())
                contents.Documents.Add((rows.GetString(0), rows.GetString(1), JObject.Parse(rows.GetString(2), load), rows.GetInt64(3)));
        using (var read = new NpgsqlCommand("SELECT player_id, hash FROM cloud_credentials", connection))
        using (var rows = read.ExecuteReader())
            while (rows.Read()) contents.CredentialHashes[rows.GetString(0)] = (byte[])rows[1];
        using (var read = new NpgsqlCommand("SELECT write_id FROM cloud_applied_writes", connection))
        using (var rows = read.ExecuteReader())
            while (rows.Read()) contents.AppliedWriteIds.Add(rows.GetString(0));
        Log.Info("Cloud server: PostgreSQL store loaded, " + contents.Documents.Count + " documents");
        return contents;
    }

    public void SaveDocument(string collection, string id, JObject data, long version, string? appliedWriteId, DateTime appliedAt)
    {
        try
        {
            using var connection = _source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            using (var upsert = new NpgsqlCommand(
                "INSERT INTO cloud_documents (collection, id, data, version) VALUES ($1, $2, $3::jsonb, $4) "
                + "ON CONFLICT (collection, id) DO UPDATE SET data = EXCLUDED.data, version = EXCLUDED.version "
                + "WHERE cloud_documents.version < EXCLUDED.version", connection, transaction))
            {
                upsert.Parameters.Add(new NpgsqlParameter { Value = collection });
                upsert.Parameters.Add(new NpgsqlParameter { Value = id });
                upsert.Parameters.Add(new NpgsqlParameter { Value = data.ToString(Formatting.None) });
                upsert.Parameters.Add(new NpgsqlParameter { Value = version });
                // No row changed: a newer version, made from this one, got there first and holds it already.
                upsert.ExecuteNonQuery();
            }
            if (appliedWriteId is not null)
            {
                using var note = new NpgsqlCommand("INSERT INTO cloud_applied_writes (write_id, applied_at) VALUES ($1, $2) ON CONFLICT DO NOTHING",
                    connection, transaction);
                note.Parameters.Add(new NpgsqlParameter { Value = appliedWriteId });
                note.Parameters.Add(new NpgsqlParameter { Value = DateTime.SpecifyKind(appliedAt, DateTimeKind.Utc), NpgsqlDbType = NpgsqlDbType.TimestampTz });
                note.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new CloudStorageException(e.Message, e);
        }
    }

    // Without waiting for the disk flush, so a burst of sign-ins is not held behind it. One lost in a database crash
    // is issued again to the device its player's document names.
    public void SaveCredential(string playerId, byte[] hash)
    {
        try
        {
            using var connection = _credentialSource.OpenConnection();
            using var transaction = connection.BeginTransaction();
            using (var relaxed = new NpgsqlCommand("SET LOCAL synchronous_commit = off", connection, transaction)) relaxed.ExecuteNonQuery();
            using (var upsert = new NpgsqlCommand(
                "INSERT INTO cloud_credentials (player_id, hash) VALUES ($1, $2) ON CONFLICT (player_id) DO UPDATE SET hash = EXCLUDED.hash",
                connection, transaction))
            {
                upsert.Parameters.Add(new NpgsqlParameter { Value = playerId });
                upsert.Parameters.Add(new NpgsqlParameter { Value = hash });
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new CloudStorageException(e.Message, e);
        }
    }

    public void Dispose()
    {
        _credentialSource.Dispose();
        _source.Dispose();
    }
}

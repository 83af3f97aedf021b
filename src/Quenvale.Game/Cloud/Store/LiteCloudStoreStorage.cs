using LiteDB;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The store's LiteDB file ("cloud-store.db"): one row a document, one a credential hash, one an applied write id.
/// A damaged file is moved aside (never deleted) and the store starts empty; a write the file cannot store is refused
/// (rolled back whole), so nothing is acknowledged that a restart would lose.
/// </summary>
public sealed class LiteCloudStoreStorage : ICloudStoreStorage
{
    private const string TableName = "documents";
    private const string CredentialTableName = "credentials";
    private const string AppliedWritesTableName = "appliedWrites";
    private const int LogPagesBeforeCheckpoint = 100;

    // Every document stays in memory; where each token stood in its row's text is never asked (about 12,000 notes).
    private static readonly JsonLoadSettings NoLineInfo = new() { LineInfoHandling = LineInfoHandling.Ignore };

    private readonly string _path;
    private LiteDatabase? _db;
    private ILiteCollection<BsonDocument>? _table;
    private ILiteCollection<BsonDocument>? _credentialTable;
    private ILiteCollection<BsonDocument>? _appliedTable;

    public LiteCloudStoreStorage(string path) => _path = Path.GetFullPath(path);

    public StoredCloudContents Load(DateTime forgetAppliedBefore)
    {
        try
        {
            return LoadFile(forgetAppliedBefore);
        }
        catch (Exception e) when (IsDamage(e))
        {
            _db?.Dispose();
            var aside = _path + ".corrupt-" + DateTime.UtcNow.Ticks;
            Log.Error("Cloud store file unreadable (" + e.GetType().Name + ": " + e.Message + "); moved to " + Path.GetFileName(aside));
            try { File.Move(_path, aside); }
            catch (IOException) { }
            return LoadFile(forgetAppliedBefore);
        }
    }

    // Garbage in the file surfaces as almost any exception from deep inside the reader (a header date out of
    // range, a bad length); only a file the process may not touch (access, sharing, a missing device) is not damage.
    private static bool IsDamage(Exception e) =>
        !IsAccessProblem(e) && !IsAccessProblem(e.InnerException) && e is not (OutOfMemoryException or StackOverflowException);

    private static bool IsAccessProblem(Exception? e) =>
        e is UnauthorizedAccessException or DirectoryNotFoundException or DriveNotFoundException or PathTooLongException
        || e?.GetType() == typeof(IOException);

    private StoredCloudContents LoadFile(DateTime forgetAppliedBefore)
    {
        var contents = new StoredCloudContents();
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // The reader would quietly start over a file shorter than its first page: keep such a file aside instead.
        var info = new FileInfo(_path);
        if (info.Exists && info.Length is > 0 and < 8192)
            throw new InvalidDataException("the file is shorter than one page (" + info.Length + " bytes)");
        _db = new LiteDatabase(new ConnectionString { Filename = _path, Connection = ConnectionType.Direct });
        // The page cache grows until the log is folded into the file, and never shrinks: at the default of a
        // thousand log pages it held about 14 MB.
        _db.CheckpointSize = LogPagesBeforeCheckpoint;
        _table = _db.GetCollection<BsonDocument>(TableName);
        foreach (var row in _table.FindAll())
            contents.Documents.Add((row["c"].AsString, row["d"].AsString, JObject.Parse(row["j"].AsString, NoLineInfo), row["v"].AsInt64));
        _credentialTable = _db.GetCollection<BsonDocument>(CredentialTableName);
        foreach (var row in _credentialTable.FindAll())
            contents.CredentialHashes[row["_id"].AsString] = Convert.FromBase64String(row["h"].AsString);
        _appliedTable = _db.GetCollection<BsonDocument>(AppliedWritesTableName);
        _appliedTable.DeleteMany(Query.LT("t", forgetAppliedBefore.Ticks));
        foreach (var row in _appliedTable.FindAll()) contents.AppliedWriteIds.Add(row["_id"].AsString);
        return contents;
    }

    /// <summary>Runs between the document and its applied write id (tests stop the writer there, as a kill would).</summary>
    internal Action? CrashPointForTests;

    /// <summary>
    /// Stores a document and, for a queued write, its id as applied, in one transaction of the file: a crash between
    /// the two would otherwise keep the document without the id, and the write sent again would be applied twice.
    /// </summary>
    public void SaveDocument(string collection, string id, JObject data, long version, string? appliedWriteId, DateTime appliedAt)
    {
        if (_db is null || _table is null) return;
        try
        {
            _db.BeginTrans();
            _table.Upsert(new BsonDocument
            {
                ["_id"] = collection + "\u001f" + id,
                ["c"] = collection,
                ["d"] = id,
                ["j"] = data.ToString(Formatting.None),
                ["v"] = version,
            });
            CrashPointForTests?.Invoke();
            if (appliedWriteId is not null) _appliedTable?.Upsert(new BsonDocument { ["_id"] = appliedWriteId, ["t"] = appliedAt.Ticks });
            _db.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            try { _db.Rollback(); }
            catch (Exception re) when (re is not OutOfMemoryException) { Log.Error("CloudStore: rollback failed: " + re.Message); }
            throw new CloudStorageException("could not store " + collection + "/" + id + " (" + e.GetType().Name + ": " + e.Message + ")", e);
        }
    }

    public void SaveCredential(string playerId, byte[] hash)
    {
        if (_credentialTable is null) return;
        try
        {
            _credentialTable.Upsert(new BsonDocument { ["_id"] = playerId, ["h"] = Convert.ToBase64String(hash) });
        }
        catch (LiteException e)
        {
            Log.Error("CloudStore: could not persist the credential of " + playerId + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
        _table = null;
        _credentialTable = null;
        _appliedTable = null;
    }
}

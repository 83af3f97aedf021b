using System.Globalization;
using System.Linq.Expressions;
using LiteDB;
using LiteDB.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The open database file of the run: "default.realm" (plain) when that file exists, else the encrypted
/// "quenvale.realm". Opening brings older files up to <see cref="SchemaVersion"/>; a file that cannot be opened
/// (damaged, wrong key) is moved aside under a dated name and a fresh one takes its place. Thread-safe; write
/// transactions belong to the thread that runs them.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public const string PlainFileName = "default.realm";
    public const string EncryptedFileName = "quenvale.realm";
    public const int SchemaVersion = 12;

    private readonly LiteDatabase _db;

    private LocalDatabase(LiteDatabase db, string? filePath, bool isEncrypted, string? password = null)
    {
        _db = db;
        FilePath = filePath;
        IsEncrypted = isEncrypted;
        Password = password;
    }

    private string? Password { get; }

    /// <summary>The file in use; null for the in-memory stand-in used when no file can be had.</summary>
    public string? FilePath { get; }

    public bool IsEncrypted { get; }

    /// <summary>Set when the file found at start could not be opened and was replaced by a fresh one.</summary>
    public DatabaseRecovery? Recovery { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set when nothing of this run reaches a file (why, for the log); the player is told progress cannot be saved.</summary>
    public string? CannotSaveReason { get; private set; }

    /// <summary>The schema version stored in the file.</summary>
    public int StoredVersion => _db.UserVersion;

    internal LiteDatabase Lite => _db;

    /// <summary>
    /// Opens the database of <paramref name="folder"/>: chooses the file, opens it with the key (only the
    /// encrypted file uses it), migrates it, and checks that every stored document reads back whole. A damaged
    /// file is moved aside and its last good copy takes its place (else a fresh file); a healthy file that cannot
    /// be written is read into memory and left alone. Never throws for a bad file; without a key or a usable
    /// folder the run gets an in-memory database and the error is logged.
    /// </summary>
    public static LocalDatabase Open(string folder, string? key, Func<DateTime> utcNow)
    {
        var plain = Path.Combine(folder, PlainFileName);
        // A plain file that is gone but left its last good copy is still the plain one.
        var usePlain = File.Exists(plain) || File.Exists(BackupPathOf(plain));
        var path = usePlain ? plain : Path.Combine(folder, EncryptedFileName);
        var password = usePlain ? null : key;
        if (!usePlain && string.IsNullOrEmpty(key))
        {
            // Never write the player's data unencrypted because a setting is missing.
            DatabaseLog.Error("LocalDatabase: no database key is set; the player's data is kept in memory for this run");
            var memory = InMemory();
            memory.CannotSaveReason = "no database key is set";
            return memory;
        }

        var backup = BackupPathOf(path);
        var mark = DamageMarkOf(path);
        try
        {
            if (File.Exists(mark))
            {
                var reason = ReadMark(mark);
                File.Delete(mark);
                if (File.Exists(path)) throw new DatabaseDamagedException("the last run found the file damaged (" + reason + ")");
            }
            var db = OpenFile(path, password, !usePlain, utcNow);
            if (db.CountPlayers() == 0 && File.Exists(backup) && CopyHoldsPlayer(backup, password, utcNow))
            {
                db.Dispose();
                throw new DatabaseDamagedException("the file holds no player although its last good copy does");
            }
            return db;
        }
        catch (Exception e) when (IsAccessProblem(e) && !File.Exists(path))
        {
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " cannot be created (" + e.GetType().Name + ": " + e.Message
                + "); the player's data is kept in memory for this run and progress cannot be saved");
            var memory = InMemory();
            memory.CannotSaveReason = e.Message;
            return memory;
        }
        catch (Exception e) when (IsAccessProblem(e))
        {
            // Not damage: the file is healthy as far as anyone knows and stays exactly as it is.
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " cannot be opened for writing (" + e.GetType().Name + ": " + e.Message
                + "); it is read into memory for this run and progress cannot be saved");
            return ReadIntoMemory(path, password, !usePlain, utcNow, e.Message);
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " cannot be opened (" + e.GetType().Name + ": " + e.Message + ")");
        }

        string? movedTo = null;
        try
        {
            movedTo = MoveAside(path, utcNow());
            DatabaseLog.Error("LocalDatabase: the unreadable file was moved to " + Path.GetFileName(movedTo));
            if (RestoreBackup(path, backup, password, !usePlain, utcNow, movedTo) is { } restored) return restored;
            var fresh = OpenFile(path, password, !usePlain, utcNow);
            fresh.Recovery = new DatabaseRecovery(path, movedTo, false);
            DatabaseLog.Error("LocalDatabase: no good copy to restore; a fresh database was created");
            return fresh;
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: no fresh database could be created (" + e.GetType().Name + ": " + e.Message + "); using memory for this run");
            var memory = InMemory();
            memory.Recovery = new DatabaseRecovery(path, movedTo, false);
            memory.CannotSaveReason = e.Message;
            return memory;
        }
    }

    /// <summary>The mark a run leaves when it finds the file damaged after it opened ("name.damaged").</summary>
    public static string DamageMarkOf(string path) => path + ".damaged";

    /// <summary>
    /// Marks the file damaged, for the next start to move it aside and restore its last good copy; this run goes
    /// on with what it has read. A mark that cannot be written is logged.
    /// </summary>
    public void MarkDamaged(string reason)
    {
        if (FilePath is null) return;
        try
        {
            var mark = DamageMarkOf(FilePath);
            if (File.Exists(mark)) return;
            File.WriteAllText(mark, reason.Length > 300 ? reason[..300] : reason);
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(FilePath) + " is damaged (" + reason + "); the next start restores its last good copy");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DatabaseLog.Error("LocalDatabase: the damage mark could not be written: " + e.Message);
        }
    }

    private static string ReadMark(string mark)
    {
        try { return File.ReadAllText(mark).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The last good copy kept beside the file ("name.backup").</summary>
    public static string BackupPathOf(string path) => path + ".backup";

    /// <summary>Permission, a read-only file or folder, a missing device: the file itself may be fine.</summary>
    public static bool IsAccessProblem(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is UnauthorizedAccessException) return true;
            if (x is IOException and not EndOfStreamException) return true;
        }
        return false;
    }

    /// <summary>
    /// The file itself is damaged: a player row that does not read back whole, or the library finding its pages
    /// in a state it never writes ("request page must be less or equals lastest page in data file", "page type must
    /// be collection page"). Not a failing body, a refused key or a missing permission.
    /// </summary>
    public static bool IsDamage(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is DatabaseDamagedException) return true;
            if (x is LiteException lite && lite.ErrorCode == LiteException.INVALID_DATAFILE_STATE) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the library has closed this database itself (it does after a damage error or an I/O error): every
    /// later call would fail for the rest of the run.
    /// </summary>
    public bool IsClosedByLibrary(Exception e)
    {
        if (IsDisposed) return false;
        for (var x = e; x != null; x = x.InnerException)
            if (x is ObjectDisposedException || x is LiteException { ErrorCode: LiteException.ENGINE_DISPOSED }) return true;
        try
        {
            _ = _db.UserVersion;
            return false;
        }
        catch (Exception probe) when (probe is ObjectDisposedException or LiteException)
        {
            return true;
        }
    }

    private static LocalDatabase? RestoreBackup(string path, string backup, string? password, bool encrypted, Func<DateTime> utcNow, string movedTo)
    {
        if (!File.Exists(backup)) return null;
        try
        {
            var temp = path + ".restoring";
            File.Copy(backup, temp, true);
            File.Move(temp, path, true);
            var restored = OpenFile(path, password, encrypted, utcNow);
            if (restored.CountPlayers() == 0)
            {
                restored.Dispose();
                throw new DatabaseDamagedException("the copy holds no player");
            }
            restored.Recovery = new DatabaseRecovery(path, movedTo, true);
            DatabaseLog.Error("LocalDatabase: the player was restored from the last good copy " + Path.GetFileName(backup));
            return restored;
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: the last good copy cannot be used either (" + e.GetType().Name + ": " + e.Message + ")");
            try
            {
                if (File.Exists(path)) File.Delete(path);
                File.Move(backup, backup + ".unreadable-" + utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), true);
            }
            catch (Exception moveError) when (IsAccessProblem(moveError)) { }
            return null;
        }
    }

    // The file's contents in memory: the run reads them and writes nowhere.
    private static LocalDatabase ReadIntoMemory(string path, string? password, bool encrypted, Func<DateTime> utcNow, string reason)
    {
        try
        {
            var copy = OpenCopy(File.ReadAllBytes(path), ReadLog(path), password, utcNow);
            return new LocalDatabase(copy, null, encrypted) { CannotSaveReason = reason };
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " cannot be read either (" + e.GetType().Name + ": " + e.Message + "); using memory for this run");
            var memory = InMemory();
            memory.CannotSaveReason = reason;
            return memory;
        }
    }

    private static byte[]? ReadLog(string path)
    {
        var log = LogFileOf(path);
        return File.Exists(log) ? File.ReadAllBytes(log) : null;
    }

    // Opens, migrates and checks a database held in memory.
    private static LiteDatabase OpenCopy(byte[] data, byte[]? log, string? password, Func<DateTime> utcNow)
    {
        var settings = new EngineSettings
        {
            DataStream = new MemoryStream(data.Length == 0 ? Array.Empty<byte>() : data.ToArray()),
            LogStream = new MemoryStream(log ?? Array.Empty<byte>()),
            Password = password,
        };
        var db = new LiteDatabase(new LiteEngine(settings), DatabaseMapper.Create());
        try
        {
            SchemaMigration.Run(db, utcNow);
            Probe(db);
            CreateCollections(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static bool CopyHoldsPlayer(string file, string? password, Func<DateTime> utcNow)
    {
        try
        {
            using var copy = OpenCopy(File.ReadAllBytes(file), null, password, utcNow);
            return copy.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme))).Count() > 0;
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: the last good copy cannot be read (" + e.GetType().Name + ": " + e.Message + ")");
            return false;
        }
    }

    private static LocalDatabase InMemory()
    {
        var db = new LiteDatabase(new MemoryStream(), DatabaseMapper.Create());
        db.UserVersion = SchemaVersion;
        CreateCollections(db);
        return new LocalDatabase(db, null, false);
    }

    private static LocalDatabase OpenFile(string path, string? password, bool encrypted, Func<DateTime> utcNow)
    {
        var connection = new ConnectionString
        {
            Filename = path,
            Password = password,
            Connection = ConnectionType.Direct,
        };
        var db = new LiteDatabase(connection, DatabaseMapper.Create());
        try
        {
            SchemaMigration.Run(db, utcNow);
            Probe(db);
            CreateCollections(db);
            return new LocalDatabase(db, path, encrypted, password);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // Reads every stored document once, so a damaged page shows itself now and not in the middle of play; the
    // player's rows must read back whole.
    private static void Probe(LiteDatabase db)
    {
        var players = DatabaseMapper.CollectionOf(typeof(UserScheme));
        foreach (var name in db.GetCollectionNames().ToList())
            foreach (var row in db.GetCollection(name).FindAll())
                if (name == players) UserRowIntegrity.Verify(row);
    }

    // Every table exists from the open on: a transaction that creates one beside a read is what breaks the library.
    private static void CreateCollections(LiteDatabase db)
    {
        var missing = DatabaseMapper.RecordTypes.Select(DatabaseMapper.CollectionOf).Where(n => !db.CollectionExists(n)).ToList();
        if (missing.Count == 0) return;
        db.BeginTrans();
        try
        {
            foreach (var name in missing)
            {
                var collection = db.GetCollection(name);
                collection.Insert(new BsonDocument { ["_id"] = "created" });
                collection.Delete("created");
            }
            db.Commit();
        }
        catch
        {
            db.Rollback();
            throw;
        }
    }

    private int CountPlayers() => _db.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme))).Count();

    /// <summary>
    /// Writes the last good copy: moves committed work into the file, checks that the file's bytes open and hold a
    /// whole player, and replaces the copy through a temporary file. Call with no write running (the writers' lock).
    /// </summary>
    public bool WriteBackup()
    {
        if (FilePath is null) return false;
        _db.Checkpoint();
        var bytes = File.ReadAllBytes(FilePath);
        using (var check = OpenCopy(bytes, null, IsEncrypted ? Password : null, () => DateTime.UtcNow))
        {
            if (check.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme))).Count() == 0) return false;
        }
        var backup = BackupPathOf(FilePath);
        var temp = backup + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, backup, true);
        return true;
    }

    /// <summary>Deletes the last good copy (the data wipe: the copy must not bring the old player back).</summary>
    public void DeleteBackup()
    {
        if (FilePath is null) return;
        var backup = BackupPathOf(FilePath);
        if (File.Exists(backup)) File.Delete(backup);
    }

    /// <summary>Moves the file and its write-ahead companion to "name.unreadable-yyyyMMdd-HHmmss[-n]".</summary>
    private static string MoveAside(string path, DateTime utc)
    {
        var stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".unreadable-" + stamp;
        for (var n = 1; File.Exists(target); n++) target = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(path)) File.Move(path, target);
        var log = LogFileOf(path);
        if (File.Exists(log)) File.Move(log, target + "-log");
        return target;
    }

    /// <summary>The library's write-ahead file beside the data file ("name-log.ext").</summary>
    public static string LogFileOf(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", Path.GetFileNameWithoutExtension(path) + "-log" + Path.GetExtension(path));

    public ILiteCollection<T> Collection<T>() => _db.GetCollection<T>(DatabaseMapper.CollectionOf(typeof(T)));

    /// <summary>Every row of one record type, in stored order. A player row that does not read back whole throws.</summary>
    public List<T> All<T>() => typeof(T) == typeof(UserScheme) ? PlayerRows().Cast<T>().ToList() : Collection<T>().FindAll().ToList();

    public T? First<T>() where T : class =>
        typeof(T) == typeof(UserScheme) ? PlayerRows().Cast<T>().FirstOrDefault() : Collection<T>().FindAll().FirstOrDefault();

    private IEnumerable<UserScheme> PlayerRows()
    {
        foreach (var row in _db.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme))).FindAll())
        {
            UserRowIntegrity.Verify(row);
            yield return _db.Mapper.ToObject<UserScheme>(row);
        }
    }

    public List<T> Where<T>(Expression<Func<T, bool>> predicate) => Collection<T>().Find(predicate).ToList();

    public T? FindByKey<T>(BsonValue key) where T : class => Collection<T>().FindById(key);

    /// <summary>Adds with update: a keyed record replaces the stored row with its key; a keyless one is inserted.</summary>
    public void Add<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record is UserScheme player)
        {
            var row = _db.Mapper.ToDocument(player);
            UserRowIntegrity.Seal(row);
            _db.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme))).Upsert(row);
            return;
        }
        var collection = Collection<T>();
        if (HasKey(typeof(T))) collection.Upsert(record);
        else collection.Insert(record);
    }

    public void AddRange<T>(IEnumerable<T> records) where T : class
    {
        foreach (var record in records) Add(record);
    }

    public int RemoveAll<T>() => Collection<T>().DeleteAll();

    public int RemoveWhere<T>(Expression<Func<T, bool>> predicate) => Collection<T>().DeleteMany(predicate);

    public bool RemoveByKey<T>(BsonValue key) => Collection<T>().Delete(key);

    /// <summary>Removes every row of every record type (the data wipe).</summary>
    public void RemoveEverything()
    {
        foreach (var name in _db.GetCollectionNames().ToList()) _db.GetCollection(name).DeleteAll();
    }

    private static readonly HashSet<Type> KeyedTypes = new()
    {
        typeof(UserScheme), typeof(ConfigStorageScheme), typeof(StorePurchaseLogScheme), typeof(OfferActivityScheme),
        typeof(FriendScheme), typeof(BullseyeLogScheme),
    };

    public static bool HasKey(Type recordType) => KeyedTypes.Contains(recordType);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _db.Dispose();
    }
}

using System.Globalization;
using System.Linq.Expressions;
using LiteDB;
using LiteDB.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The open database file of the run: "default.realm" (plain) when that file exists, else the encrypted
/// "quenvale.realm". Opening brings older files up to <see cref="SchemaVersion"/> and creates every table; a damaged
/// file is moved aside under a dated name and its last good export (else a fresh file) takes its place; a file the
/// key does not open is left as it is. Used inside the database gate; write transactions belong to the thread that
/// runs them.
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

    /// <summary>Set when the saved game is left alone because the database key does not open it (not damage).</summary>
    public bool KeyRefused { get; private set; }

    /// <summary>Set when nothing of this run reaches a file (why, for the log); the player is told progress cannot be saved.</summary>
    public string? CannotSaveReason { get; private set; }

    /// <summary>The schema version stored in the file.</summary>
    public int StoredVersion => _db.UserVersion;

    internal LiteDatabase Lite => _db;

    /// <summary>
    /// Opens the database of <paramref name="folder"/>: chooses the file, opens it with the key (only the
    /// encrypted file uses it), migrates it, and checks that every stored document reads back whole. A damaged
    /// file is moved aside and its last good copy takes its place (else a fresh file); a healthy file that cannot
    /// be written, or one the key does not open while its last good copy refuses the key too, is left alone and the run reads into
    /// memory. Never throws for a bad file; without a key or a usable folder the run gets an in-memory database and
    /// the error is logged.
    /// </summary>
    public static LocalDatabase Open(string folder, string? key, Func<DateTime> utcNow)
    {
        var plain = Path.Combine(folder, PlainFileName);
        // A plain file that is gone but left its last good copy is still the plain one.
        var usePlain = File.Exists(plain) || File.Exists(BackupPathOf(plain)) || File.Exists(LastGoodExport.PathOf(plain));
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
        var export = LastGoodExport.PathOf(path);
        var mark = DamageMarkOf(path);
        try
        {
            if (File.Exists(mark))
            {
                var reason = ReadMark(mark);
                File.Delete(mark);
                if (File.Exists(path)) throw new DatabaseDamagedException("the last run found the file damaged (" + reason + ")");
            }
            var wasEmpty = File.Exists(path) && new FileInfo(path).Length == 0;
            var db = OpenFile(path, password, !usePlain, utcNow);
            if (db.CountPlayers() == 0 && CopyHoldsPlayer(path, password, utcNow))
            {
                db.Dispose();
                throw new DatabaseDamagedException("the file holds no player although its last good copy does");
            }
            if (wasEmpty && db.CountPlayers() == 0 && (File.Exists(backup) || File.Exists(export)))
            {
                // Emptied with its copy: nothing can bring the player back, and the player must hear so.
                DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " and its last good copy hold nothing; a new game starts");
                db.Recovery = new DatabaseRecovery(path, null, false);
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
        catch (Exception e) when (!usePlain && IsKeyRefused(e) && CopiesRefuseTheKey(path, password!, utcNow))
        {
            // Not damage: the key of this build is not the file's. The file stays exactly where it is (another start
            // with the right key finds it); this run keeps its data in memory and the player is told.
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " does not open with the database key (QUENVALE_REALM_SECRET_KEY) and neither does its"
                + " last good copy; both are left as they are, the player's data is kept in memory for this run and progress cannot be saved");
            var memory = InMemory();
            memory.CannotSaveReason = "the database key does not open the saved game";
            memory.KeyRefused = true;
            return memory;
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
            if (RestoreExport(path, password, !usePlain, utcNow, movedTo) is { } fromExport) return fromExport;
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

    /// <summary>The copy of the file's pages that older builds kept beside it ("name.backup"), still read when no export is there.</summary>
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
    /// The file itself is damaged: a player row that does not read back whole, the library finding its pages in a
    /// state it never writes ("request page must be less or equals lastest page in data file", "page type must be
    /// collection page"), or the library's own code failing on what it read (an index out of its arrays). Not a
    /// failing body, a refused key, a closed database or a missing permission.
    /// </summary>
    public static bool IsDamage(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is DatabaseDamagedException) return true;
            if (x is LiteException lite)
            {
                if (lite.ErrorCode is LiteException.INVALID_DATAFILE_STATE or LiteException.INVALID_DATABASE or LiteException.INVALID_FREE_SPACE_PAGE) return true;
                continue;
            }
            // Malformed text the game tried to write is the write's fault, not the file's.
            if (x is ObjectDisposedException or System.Text.EncoderFallbackException || IsAccessProblem(x)) return false;
            if (x is IndexOutOfRangeException or ArgumentException or InvalidCastException or NullReferenceException or OverflowException or InvalidOperationException
                && ThrownInsideTheLibrary(x)) return true;
        }
        return false;
    }

    private static bool ThrownInsideTheLibrary(Exception e)
    {
        var library = typeof(LiteDatabase).Assembly;
        return new System.Diagnostics.StackTrace(e).GetFrames().Any(f => f.GetMethod()?.DeclaringType?.Assembly == library);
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

    /// <summary>The key was refused (a well-formed key that is not the file's), as opposed to a damaged file.</summary>
    private static bool IsKeyRefused(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is LiteException { ErrorCode: LiteException.INVALID_PASSWORD }) return true;
        return false;
    }

    // Whether the last good copy beside the file refuses the key too: then the key is wrong, not the file damaged
    // (damage does not reach both). A copy that opens, or no copy at all (nothing was ever saved with a key to
    // compare), leaves the refusal to be damage of the file's first page.
    private static bool CopiesRefuseTheKey(string path, string password, Func<DateTime> utcNow)
    {
        var export = LastGoodExport.PathOf(path);
        if (File.Exists(export))
        {
            try
            {
                LastGoodExport.Read(export, password);
                return false;
            }
            catch (LastGoodExport.SealException e) when (e.Message.Contains("with this key", StringComparison.Ordinal))
            {
                return true;
            }
            catch (Exception e) when (e is LastGoodExport.SealException or IOException or LiteException or InvalidCastException or ArgumentException) { }
        }
        var backup = BackupPathOf(path);
        if (!File.Exists(backup)) return false;
        try
        {
            using var copy = OpenCopy(File.ReadAllBytes(backup), null, password, utcNow);
            return false;
        }
        catch (Exception e)
        {
            return IsKeyRefused(e);
        }
    }

    // A fresh file filled with the rows of the export, at the export's schema version, then opened (and migrated) as any file.
    private static LocalDatabase? RestoreExport(string path, string? password, bool encrypted, Func<DateTime> utcNow, string movedTo)
    {
        var export = LastGoodExport.PathOf(path);
        if (!File.Exists(export)) return null;
        var temp = path + ".restoring";
        try
        {
            var contents = LastGoodExport.Read(export, encrypted ? password : null);
            if (contents.PlayerCount == 0) throw new DatabaseDamagedException("the export holds no player");
            if (File.Exists(temp)) File.Delete(temp);
            using (var fresh = new LiteDatabase(new ConnectionString { Filename = temp, Password = password, Connection = ConnectionType.Direct }, DatabaseMapper.Create()))
            {
                fresh.BeginTrans();
                foreach (var (name, rows) in contents.Tables)
                {
                    var collection = fresh.GetCollection(name);
                    foreach (var row in rows) collection.Insert(row);
                }
                fresh.Commit();
                fresh.UserVersion = contents.SchemaVersion;
                fresh.Checkpoint();
            }
            var log = LogFileOf(path);
            if (File.Exists(log)) File.Delete(log);
            File.Move(temp, path, true);
            var restored = OpenFile(path, password, encrypted, utcNow);
            if (restored.CountPlayers() == 0)
            {
                restored.Dispose();
                throw new DatabaseDamagedException("the restored file holds no player");
            }
            restored.Recovery = new DatabaseRecovery(path, movedTo, true);
            DatabaseLog.Error("LocalDatabase: the player was restored from the last good copy " + Path.GetFileName(export));
            return restored;
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: the last good export cannot be used (" + e.GetType().Name + ": " + e.Message + ")");
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
                if (File.Exists(path)) File.Delete(path);
                File.Move(export, export + ".unreadable-" + utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture), true);
            }
            catch (Exception moveError) when (IsAccessProblem(moveError)) { }
            return null;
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
            Release(db);
            throw;
        }
    }

    // Whether the export, else the old copy of the pages, beside the file holds a player.
    private static bool CopyHoldsPlayer(string path, string? password, Func<DateTime> utcNow)
    {
        var export = LastGoodExport.PathOf(path);
        if (File.Exists(export))
        {
            try
            {
                if (LastGoodExport.Read(export, password).PlayerCount > 0) return true;
            }
            catch (Exception e)
            {
                DatabaseLog.Error("LocalDatabase: the last good export cannot be read (" + e.GetType().Name + ": " + e.Message + ")");
            }
        }
        var backup = BackupPathOf(path);
        if (!File.Exists(backup)) return false;
        try
        {
            using var copy = OpenCopy(File.ReadAllBytes(backup), null, password, utcNow);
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
            Release(db);
            throw;
        }
    }

    // Reads every stored document once, so a damaged page shows itself now and not in the middle of play; the
    // player's rows must read back whole, each alone under its id.
    private static void Probe(LiteDatabase db)
    {
        var players = DatabaseMapper.CollectionOf(typeof(UserScheme));
        foreach (var name in db.GetCollectionNames().ToList())
        {
            if (name == players) _ = CheckedPlayerRows(db).Count();
            else foreach (var _ in db.GetCollection(name).FindAll()) { }
        }
    }

    /// <summary>
    /// The player rows, each checked: whole (<see cref="UserRowIntegrity"/>), its id held by no other row, and the
    /// row its id finds being this one. Two rows of one id are damage: the index knows only one of them, so saves
    /// would replace one while starts read the other.
    /// </summary>
    private static IEnumerable<BsonDocument> CheckedPlayerRows(LiteDatabase db)
    {
        var collection = db.GetCollection(DatabaseMapper.CollectionOf(typeof(UserScheme)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in collection.FindAll().ToList())
        {
            UserRowIntegrity.Verify(row);
            var id = row["_id"].AsString;
            if (!seen.Add(id)) throw new DatabaseDamagedException("The file holds two player rows of one id");
            var indexed = collection.FindById(id);
            if (indexed is null || !BsonSerializer.Serialize(indexed).AsSpan().SequenceEqual(BsonSerializer.Serialize(row)))
                throw new DatabaseDamagedException("The player's id does not find the player's row");
            yield return row;
        }
    }

    // Lets go of a database that failed: its open transactions first, then the library's own close, which may fail too.
    private static void Release(LiteDatabase db)
    {
        LiteTransactions.Abandon(db);
        try { db.Dispose(); }
        catch (Exception e) { DatabaseLog.Error("LocalDatabase: a damaged database failed its close (" + e.Message + ")"); }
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
    /// Writes the last good copy: moves committed work into the file, exports every table's rows (the player's
    /// checked whole and alone under its id) and replaces the export through a temporary file read back and
    /// compared. Nothing is written unless a whole player is there. Call inside the database gate.
    /// </summary>
    public bool WriteBackup()
    {
        if (FilePath is null) return false;
        _db.Checkpoint();
        var players = DatabaseMapper.CollectionOf(typeof(UserScheme));
        var tables = new Dictionary<string, List<BsonDocument>>(StringComparer.Ordinal);
        foreach (var name in _db.GetCollectionNames().ToList())
            tables[name] = name == players ? CheckedPlayerRows(_db).ToList() : _db.GetCollection(name).FindAll().ToList();
        var contents = new LastGoodExport.Contents(_db.UserVersion, tables);
        if (contents.PlayerCount == 0) return false;
        LastGoodExport.Write(LastGoodExport.PathOf(FilePath), contents, IsEncrypted ? Password : null);
        // The copy of the pages of older builds is replaced by the export: it would carry the file's damage.
        var oldCopy = BackupPathOf(FilePath);
        if (File.Exists(oldCopy)) File.Delete(oldCopy);
        return true;
    }

    /// <summary>Deletes the last good copies (the data wipe: a copy must not bring the old player back).</summary>
    public void DeleteBackup()
    {
        if (FilePath is null) return;
        foreach (var copy in new[] { BackupPathOf(FilePath), LastGoodExport.PathOf(FilePath) })
            if (File.Exists(copy)) File.Delete(copy);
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

    private IEnumerable<UserScheme> PlayerRows() => CheckedPlayerRows(_db).Select(row => _db.Mapper.ToObject<UserScheme>(row));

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
        LiteTransactions.Abandon(_db);
        try { _db.Dispose(); }
        catch (Exception e)
        {
            // A file the library found damaged can fail its own close; the run goes on without it.
            DatabaseLog.Error("LocalDatabase: closing " + Path.GetFileName(FilePath ?? "the database") + " failed (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }
}

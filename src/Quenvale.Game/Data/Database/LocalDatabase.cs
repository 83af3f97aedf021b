using System.Globalization;
using System.Linq.Expressions;
using LiteDB;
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

    private LocalDatabase(LiteDatabase db, string? filePath, bool isEncrypted)
    {
        _db = db;
        FilePath = filePath;
        IsEncrypted = isEncrypted;
    }

    /// <summary>The file in use; null for the in-memory stand-in used when no file can be had.</summary>
    public string? FilePath { get; }

    public bool IsEncrypted { get; }

    /// <summary>Set when the file found at start could not be opened and was replaced by a fresh one.</summary>
    public DatabaseRecovery? Recovery { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The schema version stored in the file.</summary>
    public int StoredVersion => _db.UserVersion;

    internal LiteDatabase Lite => _db;

    /// <summary>
    /// Opens the database of <paramref name="folder"/>: chooses the file, opens it with the key (only the
    /// encrypted file uses it), migrates it, and recovers from a file that cannot be opened. Never throws for a
    /// bad file; without a key or a usable folder the run gets an in-memory database and the error is logged.
    /// </summary>
    public static LocalDatabase Open(string folder, string? key, Func<DateTime> utcNow)
    {
        var plain = Path.Combine(folder, PlainFileName);
        var usePlain = File.Exists(plain);
        var path = usePlain ? plain : Path.Combine(folder, EncryptedFileName);
        var password = usePlain ? null : key;
        if (!usePlain && string.IsNullOrEmpty(key))
        {
            // Never write the player's data unencrypted because a setting is missing.
            DatabaseLog.Error("LocalDatabase: no database key is set; the player's data is kept in memory for this run");
            return InMemory();
        }

        try
        {
            return OpenFile(path, password, !usePlain, utcNow);
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: " + Path.GetFileName(path) + " cannot be opened (" + e.GetType().Name + ": " + e.Message + ")");
        }

        string? movedTo = null;
        try
        {
            movedTo = MoveAside(path, utcNow());
            var fresh = OpenFile(path, password, !usePlain, utcNow);
            fresh.Recovery = new DatabaseRecovery(path, movedTo);
            DatabaseLog.Error("LocalDatabase: the unreadable file was moved to " + Path.GetFileName(movedTo) + "; a fresh database was created");
            return fresh;
        }
        catch (Exception e)
        {
            DatabaseLog.Error("LocalDatabase: no fresh database could be created (" + e.GetType().Name + ": " + e.Message + "); using memory for this run");
            var memory = InMemory();
            memory.Recovery = new DatabaseRecovery(path, movedTo);
            return memory;
        }
    }

    private static LocalDatabase InMemory()
    {
        var db = new LiteDatabase(new MemoryStream(), DatabaseMapper.Create());
        db.UserVersion = SchemaVersion;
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
            return new LocalDatabase(db, path, encrypted);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // Reads every stored document once, so a damaged page shows itself now and not in the middle of play.
    private static void Probe(LiteDatabase db)
    {
        foreach (var name in db.GetCollectionNames().ToList())
            foreach (var _ in db.GetCollection(name).FindAll()) { }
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

    /// <summary>Every row of one record type, in stored order.</summary>
    public List<T> All<T>() => Collection<T>().FindAll().ToList();

    public T? First<T>() where T : class => Collection<T>().FindAll().FirstOrDefault();

    public List<T> Where<T>(Expression<Func<T, bool>> predicate) => Collection<T>().Find(predicate).ToList();

    public T? FindByKey<T>(BsonValue key) where T : class => Collection<T>().FindById(key);

    /// <summary>Adds with update: a keyed record replaces the stored row with its key; a keyless one is inserted.</summary>
    public void Add<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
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

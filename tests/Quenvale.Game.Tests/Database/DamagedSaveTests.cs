/*
 * Saves one known player through the game's own writer, damages the resulting files on disk, and
 * checks that the next start brings that player back. SaveGoodPlayer produces the files and holds
 * them in memory; tests then alter a copy, put it in place with Restore, and call OpenAndCompare
 * or StartAndReadLevel, which close and reopen the database so that recovery at open time runs.
 * Locate and Flip aim the damage at chosen bytes of the stored row. The tests share the folder and
 * the log sink of the fixture, and closing must come before files are replaced or read as a start
 * would read them.
 */
using System.Text;
using LiteDB;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

/// <summary>
/// A player saved the normal way (commit, checkpoint, last good copy), then the file damaged in each way a disk or
/// a careless tool damages it: every variant must bring back the saved player, whole.
/// </summary>
public class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder, key and log sink here
    /// are not shared between tests.
    /// </summary>
    private readonly DatabaseFixture _fx = new();
    /// <summary>
    /// The yardstick for OpenAndCompare. Tests that save a later state build a second user with
    /// this id instead of changing this one, so it keeps describing what the last good copy holds.
    /// </summary>
    private readonly User _good = PlayerSamples.Full();

    /// <summary>
    /// Level 37 serves as the floor in the later tests: the other levels they save (3, 38, 40, 41,
    /// 55, 99) differ from it, so the level read back tells which save survived.
    /// </summary>
    public DamagedSaveTests()
    {
        _good.id = "good-player";
        _good.level = 37;
        _good.coins = 1234;
        _good.hearts = 4;
    }

    public void Dispose() => _fx.Dispose();

    private string PlainPath => Path.Combine(_fx.Folder, LocalDatabase.PlainFileName);

    /// <summary>
    /// Fields that never reach the local file would differ on any read, damaged or not, so the
    /// comparison leaves them out.
    /// </summary>
    private static readonly HashSet<string> Skip = new(PlayerSamples.NotStoredLocally);

    // Saves through the game's own writer and closes the file; returns the folder's files as they are now.
    private Dictionary<string, byte[]> SaveGoodPlayer(bool plain)
    {
        // An existing plain file, even an empty one, makes the next open use the plain form
        // instead of the encrypted one, so it has to be there before the writer opens the
        // database.
        if (plain) File.WriteAllBytes(PlainPath, Array.Empty<byte>());
        GameUtils.CloseRealm();
        UserSaving.Writer.Enqueue(new UserScheme(_good));
        // The writer saves on its own thread, so the test waits here; a save that fails or takes
        // over ten seconds stops the test before it damages a file that holds no player.
        Assert.True(UserSaving.Writer.Flush(TimeSpan.FromSeconds(10)));
        // Closed before the bytes are read, so that the snapshot shows the files at rest and not
        // in the middle of use.
        GameUtils.CloseRealm();
        return Snapshot();
    }

    /// <summary>
    /// Keyed by bare file name, with whole contents in memory, so one save can be put back hundreds
    /// of times without saving again.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_fx.Folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Puts the folder back to exactly this set of files. Files not in the set go too, because a
    /// journal, a damage mark or a moved-aside file left by one variant would change what the next
    /// one tests.
    /// </summary>
    private void Restore(Dictionary<string, byte[]> files)
    {
        GameUtils.CloseRealm();
        foreach (var f in Directory.GetFiles(_fx.Folder)) File.Delete(f);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(_fx.Folder, name), bytes);
    }

    // Opens the folder as a start-up does and names what came back wrong, or null when the good player is back.
    private string? OpenAndCompare(string variant)
    {
        // Without this close the read could be answered by the database that is already open, and
        // the damaged file would not be looked at.
        GameUtils.CloseRealm();
        var user = GameUtils.ReadLocalUser();
        if (user is null) return variant + ": no player";
        // Compares field by field, so a player who returns with one wrong value counts as a
        // failure just like a player who is gone.
        var differences = PlayerSamples.Differences(_good, user, Skip);
        return differences.Count == 0 ? null : variant + ": " + string.Join("; ", differences.Take(3));
    }

    /// <summary>
    /// Returns the first match at or after the start position, or -1. The bound is inclusive so
    /// that a match ending on the last byte is found, and a needle longer than the data gives a
    /// negative bound and so -1.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle, int from = 0)
    {
        for (var i = from; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    // The stored element of a top-level field: type byte, name, terminating zero, then the value.
    private static (int Type, int Name, int Value) Locate(byte[] file, string name)
    {
        // The terminating zero stops a name from matching the start of a longer one.
        var needle = Encoding.UTF8.GetBytes(name + "\0");
        // A hit counts only if one of these type bytes stands before it. That rejects a name that
        // is the tail of a longer one, such as "Level" inside "MaxLevel", where the byte before is
        // the letter x.
        byte[] types = { 0x01, 0x02, 0x03, 0x04, 0x08, 0x0A, 0x10, 0x12 };
        // A rejected hit moves the search on by one byte. For "Coins" found at 200 the result is
        // type 199, name 200 and value 206, as the needle is six bytes with its zero.
        for (var at = IndexOf(file, needle); at >= 0; at = IndexOf(file, needle, at + 1))
            if (at > 0 && types.Contains(file[at - 1])) return (at - 1, at, at + needle.Length);
        // Failing here keeps a misspelt field from turning into a variant that damages some other
        // byte.
        throw new InvalidOperationException("field " + name + " not found in the file");
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay whole for the next variant. The bit counts from
    /// 0 (lowest) to 7: 0x10 with bit 2 becomes 0x14.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, int bit = 0)
    {
        var copy = bytes.ToArray();
        copy[at] ^= (byte)(1 << bit);
        return copy;
    }

    [Fact]
    public void EveryDamagedVariantOfThePlainFile_BringsBackTheLastGoodPlayer()
    {
        var files = SaveGoodPlayer(plain: true);
        var name = LocalDatabase.PlainFileName;
        // Checked first, since without the copy every later failure would only say that the player
        // was lost and not why.
        Assert.True(files.ContainsKey(name + ".good"), "the save wrote no last good copy");
        var data = files[name];

        // The field names come from the stored row itself, so a column added to the scheme is
        // damaged too without a change here. The library gets its own copy of the bytes, which
        // keeps its work away from the data the variants are cut from.
        List<string> fields;
        using (var db = new LiteDatabase(new MemoryStream(data.ToArray())))
            fields = db.GetCollection(nameof(UserScheme)).FindAll().Single().Keys.ToList();
        // Makes sure the checksum is among the damaged fields: a flip in the checksum alone must
        // also lead to recovery.
        Assert.Contains(UserRowIntegrity.ChecksumField, fields);

        var variants = new List<(string Name, byte[] Data)>();
        foreach (var field in fields)
        {
            // Four variants per field. Bit 1 of the name turns "Coins" into "Aoins". The value
            // flips hit the first stored byte, which for a string belongs to its length: 12
            // becomes 13 with bit 0 and 140 with bit 7.
            var (type, nameAt, valueAt) = Locate(data, field);
            variants.Add(("type of " + field, Flip(data, type, 2)));
            variants.Add(("name of " + field, Flip(data, nameAt, 1)));
            variants.Add(("value of " + field, Flip(data, valueAt, 0)));
            variants.Add(("high bit of " + field, Flip(data, valueAt, 7)));
        }
        // In the BSON layout a document opens with its four-byte length, so with "_id" as the
        // first element the low length byte lies four bytes before it. The eight flips change the
        // length by 1 up to 128.
        var firstElement = Locate(data, "_id").Type;
        for (var bit = 0; bit < 8; bit++) variants.Add(("length header bit " + bit, Flip(data, firstElement - 4, bit)));
        // The lengths 8191 and 8192 sit on both sides of a page boundary. Distinct drops repeats:
        // a file of 16384 bytes has 8192 as its half as well.
        foreach (var length in new[] { 0, 1, 100, 4096, 8191, 8192, data.Length / 2, data.Length - 1 }.Distinct())
            variants.Add(("truncated to " + length, data.Take(length).ToArray()));
        variants.Add(("zeroed", new byte[data.Length]));
        // Integer division rounds down to the start of the page that holds the row: an element at
        // 20000 gives 2 * 8192 = 16384.
        var docPage = firstElement / 8192 * 8192;
        var zeroedPage = data.ToArray();
        Array.Clear(zeroedPage, docPage, 8192);
        variants.Add(("player's page zeroed", zeroedPage));
        // Null data stands for deletion; the loop below removes the file instead of writing bytes.
        variants.Add(("file deleted", null!));

        // Failures are gathered, not asserted one by one, so a single run names each variant that
        // lost the player.
        var failures = new List<string>();
        foreach (var (variant, damaged) in variants)
        {
            // Each variant starts from the same saved folder, with the last good copy whole; only
            // the main file is then damaged.
            Restore(files);
            if (damaged is null) File.Delete(PlainPath);
            else File.WriteAllBytes(PlainPath, damaged);
            if (OpenAndCompare(variant) is { } failure) failures.Add(failure);
        }

        Assert.True(failures.Count == 0, failures.Count + " of " + variants.Count + " variants lost the player:\n" + string.Join("\n", failures));
        // Guards against a table that shrinks unnoticed. Beside the four per field there are at
        // most 19 variants (8 header bits, 8 lengths, 3 others), so passing 300 takes at least 71
        // fields.
        Assert.True(variants.Count > 300, "the table has " + variants.Count + " variants");
    }

    [Fact]
    public void EveryDamagedVariantOfTheEncryptedFile_BringsBackTheLastGoodPlayer()
    {
        var files = SaveGoodPlayer(plain: false);
        var name = LocalDatabase.EncryptedFileName;
        Assert.True(files.ContainsKey(name + ".good"));
        var data = files[name];

        // Fields cannot be located in encrypted bytes, so the damage goes by position. The byte
        // within the block and the bit both move along: at 2176 the step is 17, which gives byte
        // 2177 (17 % 16 = 1) and bit 1 (17 % 8 = 1).
        var variants = new List<(string Name, byte[] Data)>();
        // One flipped bit in every eighth 16-byte block of the first pages, where the player's row lives.
        for (var at = 0; at < Math.Min(data.Length, 4 * 8192); at += 128) variants.Add(("bit at " + at, Flip(data, at + at / 128 % 16, at / 128 % 8)));
        foreach (var length in new[] { 0, 4096, data.Length / 2 }) variants.Add(("truncated to " + length, data.Take(length).ToArray()));
        variants.Add(("zeroed", new byte[data.Length]));

        var failures = new List<string>();
        foreach (var (variant, damaged) in variants)
        {
            Restore(files);
            // The fixture spells this path itself. It must name the same file as
            // EncryptedFileName, or the damage would land beside an untouched save and prove
            // nothing.
            File.WriteAllBytes(_fx.EncryptedPath, damaged);
            if (OpenAndCompare(variant) is { } failure) failures.Add(failure);
        }

        Assert.True(failures.Count == 0, failures.Count + " of " + variants.Count + " variants lost the player:\n" + string.Join("\n", failures));
        // A file of at least four pages gives 32768 / 128 = 256 flips, plus three truncations and
        // the zeroed file: 260. A three-page file would give 196 and fail here.
        Assert.True(variants.Count > 250, "the table has " + variants.Count + " variants");
    }

    // A save through the game's writer (commit, checkpoint, last good copy) of the good player at this level.
    private void SaveAtLevel(int level)
    {
        // A new user with the good player's id, so the save replaces that player's row. The result
        // of Flush is not looked at: callers learn whether the save landed from the level the next
        // start reads.
        var user = PlayerSamples.Full();
        user.id = _good.id;
        user.level = level;
        UserSaving.Writer.Enqueue(new UserScheme(user));
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Closes first, so each call counts as a start and goes through the open check and any
    /// recovery. Null means that no player came back.
    /// </summary>
    private int? StartAndReadLevel()
    {
        GameUtils.CloseRealm();
        return GameUtils.ReadLocalUser()?.level;
    }

    // What the real save holds beside the player: the cached configuration, boards, the lives bank.
    private void FillLikeARealSave()
    {
        // One write call adds 51 rows (1 configuration, 40 of a board, 10 of the lives bank), so
        // they commit together or not at all, and a failed fill ends the test here.
        Assert.True(GameUtils.RealmWrite(db =>
        {
            db.Add(new ConfigStorageScheme("{\"values\":\"" + new string('c', 6000) + "\"}"));
            for (var n = 0; n < 40; n++) db.Add(new LeaderboardUserScheme(new LeaderboardUser { id = "u" + n, username = "Player " + n, score = n }, LeaderboardType.PlayersWorld));
            for (var n = 0; n < 10; n++) db.Add(new LiveBankScheme(new LiveBank { id = "b" + n, userId = "m" + n }));
        }));
    }

    /// <summary>
    /// One flipped bit at a time over the saved file's bytes, then the start, a save, another start, another save
    /// and a third start: the first start must bring back the good player (or a later one), and the last save must
    /// be there at the third start. QUENVALE_FLIP_STRIDE=1 walks every byte.
    /// </summary>
    [Fact]
    public void SingleBitFlipsOverTheSaveFile_NeitherLoseThePlayerNorStopTheSaves()
    {
        // An unset, unreadable, zero or negative setting falls back to 2003. For a file of 81920
        // bytes that makes 41 flips.
        var stride = int.TryParse(Environment.GetEnvironmentVariable("QUENVALE_FLIP_STRIDE"), out var s) && s > 0 ? s : 2003;
        File.WriteAllBytes(PlainPath, Array.Empty<byte>());
        GameUtils.CloseRealm();
        FillLikeARealSave();
        var files = SaveGoodPlayer(plain: true);
        var data = files[LocalDatabase.PlainFileName];

        var lost = new List<string>();
        var stuck = new List<string>();
        var flips = 0;
        for (var at = 0; at < data.Length; at += stride)
        {
            flips++;
            // The position is a multiple of the stride, so the bit cycles with the number of the
            // flip: the tenth, at 18027, is 9 * 2003 and uses bit 1.
            var bit = at / stride % 8;
            Restore(files);
            File.WriteAllBytes(PlainPath, Flip(data, at, bit));
            var first = StartAndReadLevel();
            // The negated pattern also catches null, so a start without a player is counted as
            // lost along with a lower level.
            if (first is not >= 37) lost.Add("byte " + at + " bit " + bit + ": " + (first?.ToString() ?? "no player"));
            // Level 40 may be lost if its write is the one that runs into the damage. The start
            // after it gives recovery its chance, so only level 41 has to be there at the end.
            SaveAtLevel(40);
            StartAndReadLevel();
            SaveAtLevel(41);
            if (StartAndReadLevel() != 41) stuck.Add("byte " + at + " bit " + bit);
        }

        var figures = "of " + flips + " flips over " + data.Length + " bytes, " + lost.Count + " lost the player, " + stuck.Count + " stopped the saves";
        // Written before the assertion, so the figures reach the log on a failing run too.
        if (Environment.GetEnvironmentVariable("QUENVALE_FLIP_LOG") is { Length: > 0 } log) File.AppendAllText(log, figures + "\n");
        Assert.True(lost.Count == 0 && stuck.Count == 0, "of " + flips + " flips over " + data.Length + " bytes, " + lost.Count + " lost the player, "
            + stuck.Count + " stopped the saves:\nlost: " + string.Join(", ", lost.Take(12)) + "\nstuck: " + string.Join(", ", stuck.Take(12)));
    }

    /// <summary>
    /// The free-list slot in the header of every page (byte 13), one page at a time: damage the open check passes,
    /// after which the library fails the next write that takes space from that page. The failing write marks the
    /// file; the next start brings the last good player back, and saves land again.
    /// </summary>
    [Fact]
    public void DamageThatPassesTheOpenCheckAndFailsTheWrites_MarksTheFile_AndTheNextStartRestoresThePlayer()
    {
        File.WriteAllBytes(PlainPath, Array.Empty<byte>());
        GameUtils.CloseRealm();
        FillLikeARealSave();
        var files = SaveGoodPlayer(plain: true);
        var data = files[LocalDatabase.PlainFileName];

        var failures = new List<string>();
        var failedWrites = 0;
        // Page 0 is left out, so the loop starts with the page after it. The flipped byte of page
        // 3 is 3 * 8192 + 13 = 24589.
        for (var page = 1; page * 8192 < data.Length; page++)
        {
            Restore(files);
            File.WriteAllBytes(PlainPath, Flip(data, page * 8192 + 13, 5));
            // Cleared for each page, so that the error counted below was logged for this page and
            // not for an earlier one.
            _fx.LogSink.Clear();
            if (StartAndReadLevel() is not >= 37) failures.Add("page " + page + ": the player was lost");
            SaveAtLevel(40);
            if (_fx.LogSink.Errors.Any(e => e.Contains("the next start restores its last good copy", StringComparison.Ordinal))) failedWrites++;
            // Either level is right here: 40 if the save landed, 37 if it failed and the last good
            // copy was restored. The save after this start has no such choice and must land.
            var second = StartAndReadLevel();
            _fx.LogSink.Clear();
            SaveAtLevel(41);
            var third = StartAndReadLevel();
            if (second is not (37 or 40) || third != 41) failures.Add("page " + page + ": starts read " + second + " then " + third + ": " + string.Join(" | ", _fx.LogSink.Errors.Take(6)));
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // If no write failed, the loop above would pass without ever going through the mark and
        // the restore.
        Assert.True(failedWrites > 0, "no damaged page failed a write: the table no longer shows this damage");
    }

    [Fact]
    public void ALaterCommitWhoseJournalIsRemoved_LeavesTheLastCheckpointedPlayer()
    {
        // This save leaves level 37 in both the main file and the last good copy; the commit below
        // goes straight through RealmWrite, not through the writer.
        SaveGoodPlayer(plain: true);
        var later = PlayerSamples.Full();
        later.id = _good.id;
        later.level = 99;
        // Committed into the journal only: no checkpoint, no new copy.
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(later))));
        var journal = LocalDatabase.LogFileOf(PlainPath);
        // Taken while the database is still open, with level 99 in the journal only. Restore
        // closes it afterwards and then rewrites the folder, so nothing the close may write can
        // reach the files under test.
        var files = Snapshot();
        files.Remove(Path.GetFileName(journal));

        Restore(files);

        // Expects level 37: with the journal gone, the later commit must vanish whole and not
        // leave a mix of two states.
        Assert.Null(OpenAndCompare("journal removed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileMarkedDamagedInTheLastRun_IsMovedAside_AndItsLastGoodCopyComesBack(bool plain)
    {
        // Damage no open check saw, found when a checkpoint failed: this start must not fail every save again.
        SaveGoodPlayer(plain);
        // The file itself is left whole; the mark beside it is the only reason for the start to
        // move it aside.
        var path = Path.Combine(_fx.Folder, plain ? LocalDatabase.PlainFileName : LocalDatabase.EncryptedFileName);
        File.WriteAllText(LocalDatabase.DamageMarkOf(path), "ArgumentOutOfRangeException: Specified file length was too large");

        Assert.Null(OpenAndCompare("marked damaged"));
        Assert.Single(Directory.GetFiles(_fx.Folder, Path.GetFileName(path) + ".unreadable-*"));
        // The mark has to go with the file it speaks of, or the next start would set the restored
        // file aside as well.
        Assert.False(File.Exists(LocalDatabase.DamageMarkOf(path)));
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("the last run found the file damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoPlayerRowsOfOneId_AreDamage_AndTheLastGoodPlayerComesBack_AndSavesLandWhereStartsRead()
    {
        // What one flipped bit of the index did: a second whole row of the player, under a key its id does not find.
        var files = SaveGoodPlayer(plain: true);
        Restore(files);
        var older = new UserScheme(new User { id = _good.id, level = 3 });
        // Sealed while the row still has the good player's id, and renamed only afterwards. Once
        // the bytes are patched back below, the row reads exactly as it was sealed, so its
        // checksum gives no hint and only the double id is wrong.
        var row = DatabaseMapper.Create().ToDocument(older);
        UserRowIntegrity.Seal(row);
        row["_id"] = "good-playex";
        using (var raw = new LiteDatabase(new ConnectionString { Filename = PlainPath, Connection = ConnectionType.Direct }))
        {
            raw.GetCollection(nameof(UserScheme)).Insert(row);
            // Moves the insert from the journal into the main file, where the patch below looks
            // for it.
            raw.Checkpoint();
        }
        var data = File.ReadAllBytes(PlainPath);
        // Name, zero, length 12 (11 letters and a zero), then the text. Searching for all of it
        // finds the id inside the row and not some other place that holds the key alone.
        var stored = Encoding.UTF8.GetBytes("_id\0").Concat(BitConverter.GetBytes(12)).Concat(Encoding.UTF8.GetBytes("good-playex\0")).ToArray();
        var at = IndexOf(data, stored);
        Assert.True(at >= 0);
        // Skips 4 bytes of name and 4 of length. Both keys have 11 letters, so nothing after them
        // moves, while the index still holds the old key.
        Encoding.UTF8.GetBytes("good-player").CopyTo(data, at + 8);
        File.WriteAllBytes(PlainPath, data);

        // Null means the player of level 37 is back, not the row of level 3.
        Assert.Null(OpenAndCompare("two rows of one id"));
        Assert.True(GameUtils.CurrentRealm!.Recovery!.RestoredFromBackup);
        SaveAtLevel(55);
        Assert.Equal(55, StartAndReadLevel());
    }

    [Fact]
    public void AnOlderBuildsCopyOfThePages_StillBringsThePlayerBack_AndTheNextSaveReplacesItByTheExport()
    {
        var files = SaveGoodPlayer(plain: true);
        var name = LocalDatabase.PlainFileName;
        // An upgrading player: beside the file only the copy older builds made, byte for byte the file.
        files[name + ".backup"] = files[name];
        // With the newer copy gone, the older one is the only source the player can return from.
        files.Remove(name + ".good");
        // Flip returns a new array. The ".backup" entry refers to the same array as the file did,
        // so flipping in place would have damaged the copy too.
        files[name] = Flip(files[name], Locate(files[name], "Coins").Value);
        Restore(files);

        Assert.Null(OpenAndCompare("older copy"));
        SaveAtLevel(38);
        Assert.True(File.Exists(PlainPath + ".good"));
        Assert.False(File.Exists(PlainPath + ".backup"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFileAndItsCopyBothEmptied_StartANewGame_AndThePlayerIsTold(bool plain)
    {
        // The opposite end of the other tests: with no source left, the start must come up without
        // a player and still report the loss.
        SaveGoodPlayer(plain);
        var path = Path.Combine(_fx.Folder, plain ? LocalDatabase.PlainFileName : LocalDatabase.EncryptedFileName);
        File.WriteAllBytes(path, Array.Empty<byte>());
        File.WriteAllBytes(LastGoodExport.PathOf(path), Array.Empty<byte>());

        Assert.Null(GameUtils.ReadLocalUser());

        // A pending recovery is what separates this from a first start, where there is also no
        // player but nothing to tell.
        var recovery = GameUtils.TakePendingRecovery();
        Assert.NotNull(recovery);
        Assert.False(recovery!.RestoredFromBackup);
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("hold nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void ARowThatReadsBackEmpty_IsDamage_NotANewPlayerWithoutAnId()
    {
        // Three shapes of row: only an id, an unsealed row with a few core fields, and a sealed
        // one that lacks most columns. Problem answers null for a row it accepts and a description
        // otherwise.
        var empty = new BsonDocument { ["_id"] = "p" };
        var older = new BsonDocument { ["_id"] = "p", ["Level"] = 3, ["Coins"] = 5, ["Hearts"] = 1, ["CreatedDate"] = 9 };
        var sealedRow = new BsonDocument { ["_id"] = "p", ["Level"] = 3 };
        UserRowIntegrity.Seal(sealedRow);

        Assert.NotNull(UserRowIntegrity.Problem(new BsonDocument()));
        Assert.NotNull(UserRowIntegrity.Problem(empty));
        Assert.Null(UserRowIntegrity.Problem(older));
        // Changes the row that was accepted just above, so the unknown name is the only thing that
        // can make it fail.
        older["Coinz"] = 5;
        Assert.Contains("unknown field", UserRowIntegrity.Problem(older));
        // A sealed row must hold every column, not only the old core.
        Assert.Contains("missing", UserRowIntegrity.Problem(sealedRow));
    }

    [Fact]
    public void WithNoGoodCopy_TheDamagedFileIsMovedAside_AndTheRecoverySaysThePlayerWasNotRestored()
    {
        var files = SaveGoodPlayer(plain: true);
        files.Remove(LocalDatabase.PlainFileName + ".good");
        var data = files[LocalDatabase.PlainFileName];
        files[LocalDatabase.PlainFileName] = Flip(data, Locate(data, "Coins").Value);
        Restore(files);

        Assert.Null(GameUtils.ReadLocalUser());

        var recovery = GameUtils.TakePendingRecovery();
        Assert.NotNull(recovery);
        Assert.False(recovery!.RestoredFromBackup);
        // The moved file must hold the damaged bytes unchanged, so that the player's data can
        // still be looked into.
        Assert.Equal(files[LocalDatabase.PlainFileName], File.ReadAllBytes(recovery.MovedTo!));
        // Taking the recovery hands it over once; a second call finds nothing, so the player is
        // not told twice.
        Assert.Null(GameUtils.TakePendingRecovery());
    }

    [Fact]
    public void TheWipe_RemovesTheGoodCopy_SoTheOldPlayerDoesNotComeBack()
    {
        SaveGoodPlayer(plain: true);
        var deleted = false;

        GameUtils.DeleteRealm(() => deleted = true);
        // The wipe answers through a callback, so frames are stepped until it has run.
        _fx.RunUntil(() => deleted);
        // The read below then has to open the folder again, which is when a leftover copy would
        // bring the old player back.
        GameUtils.CloseRealm();

        Assert.False(File.Exists(PlainPath + ".backup"));
        Assert.False(File.Exists(PlainPath + ".good"));
        Assert.Null(GameUtils.ReadLocalUser());
        // A wiped folder must not look like a damaged one, so no recovery may be reported.
        Assert.Null(GameUtils.TakePendingRecovery());
    }
}

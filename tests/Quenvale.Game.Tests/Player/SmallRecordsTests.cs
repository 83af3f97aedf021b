/*
 * Covers two small records stored beside the player: the keychain entry that holds the player id,
 * and the entries of the live bank. The keychain tests point UserServices.KeyChain at a file store
 * in a temporary folder and then go through the static KeyChainUser methods, including damaged
 * entries, a missing store and bad entry names. Dispose removes the folder after each test.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class SmallRecordsTests : PlayerFixture
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("keychain");

    public override void Dispose()
    {
        // The shared services are reset first, so that none of them still points at the folder
        // when it is deleted.
        base.Dispose();
        _dir.Delete(true);
    }

    [Fact]
    public void Keychain_round_trips_in_an_owner_only_file()
    {
        // The subfolder does not exist yet, so this also checks that the store creates it.
        var store = new FileKeyChainStore(Path.Combine(_dir.FullName, "kc"));
        UserServices.KeyChain = store;
        KeyChainUser.SetCurrentKeyChainUser("player-123");
        Assert.True(KeyChainUser.IsUserSaved());
        Assert.Equal("player-123", KeyChainUser.GetCurrentKeyChainUser()!.playerId);
        var path = store.PathOf(KeyChainUser.PlayerDataKey);
        Assert.Equal("{\"playerId\":\"player-123\"}", File.ReadAllText(path));
        // Unix file modes are not supported on Windows, where reading one throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("{\"playerId\":\"\"}")]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Keychain_entries_without_an_id_read_as_none(string text)
    {
        var store = new FileKeyChainStore(_dir.FullName);
        UserServices.KeyChain = store;
        // Writes the raw text past KeyChainUser, which is how damaged content gets in. Broken
        // JSON, a wrong shape, a missing id and an empty id must all read as no user instead of
        // throwing.
        store.Set(KeyChainUser.PlayerDataKey, text);
        Assert.Null(KeyChainUser.GetCurrentKeyChainUser());
        Assert.False(KeyChainUser.IsUserSaved());
    }

    [Fact]
    public void Without_a_keychain_nothing_is_stored_or_read()
    {
        // A null store stands for a platform without a keychain: writing does nothing and reading
        // gives null.
        UserServices.KeyChain = null;
        KeyChainUser.SetCurrentKeyChainUser("x");
        Assert.Null(KeyChainUser.GetCurrentKeyChainUser());
        Assert.Empty(_dir.GetFiles());
    }

    [Fact]
    public void Loading_from_the_keychain_never_logs_the_identifier()
    {
        var settings = Shell.ProjectSettings.Current;
        // Logging has to be on, or the check that the id is absent would pass with no lines at
        // all. The check for the "PlayerData is loaded" line proves that the logging path really
        // ran.
        Shell.ProjectSettings.Current = settings with { IsLogEnabled = true };
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        try
        {
            UserServices.KeyChain = new FileKeyChainStore(_dir.FullName);
            KeyChainUser.SetCurrentKeyChainUser("secret-device-id");
            KeyChainUser.GetCurrentKeyChainUser();
            Assert.Contains(sink.Lines, l => l.Message.Contains("PlayerData is loaded"));
            Assert.DoesNotContain(sink.Lines, l => l.Message.Contains("secret-device-id"));
        }
        finally
        {
            // Settings and sink are static, so they are put back even if an assertion fails.
            Shell.ProjectSettings.Current = settings;
            Log.Sink = new ConsoleLogSink();
        }
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Keychain_entry_names_cannot_leave_the_folder(string name)
    {
        var store = new FileKeyChainStore(_dir.FullName);
        // A bad name is treated differently by direction: writing throws, while reading reports no
        // entry.
        Assert.Throws<ArgumentException>(() => store.Set(name, "x"));
        Assert.Null(store.Get(name));
    }

    [Fact]
    public void Live_bank_entries_get_fresh_ids_and_removal_marks_them_taken()
    {
        // Equal arguments must still give different ids, since an entry is told apart by its id
        // alone.
        var a = LiveBank.CreateNew("p", "mate");
        var b = LiveBank.CreateNew("p", "mate");
        Assert.NotEqual(a.id, b.id);
        Assert.Equal(36, a.id!.Length);
        Firestore.AddLiveBank(a);
        UserServices.Firestore = Firestore;
        // The entry removes itself through UserServices.Firestore, so that has to be the manager
        // it was added to. Its own isDeleted flag is set as well, for code that still holds the
        // object.
        a.RemoveLiveBank();
        Assert.True(a.isDeleted);
        Assert.Empty(Firestore.LiveBanks);
    }
}

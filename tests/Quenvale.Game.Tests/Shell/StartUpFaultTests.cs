using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The whole start-up over a damaged or unusable data folder: each road ends in a playable game or a clear word.</summary>
public sealed class StartUpFaultTests : DatabaseFixture
{
    public StartUpFaultTests()
    {
        DataPaths.SetRoot(Folder);
        GameUtils.RealmFolder = null;
    }

    public override void Dispose()
    {
        GameLoop.Reset(new ManualClock());
        Config.ResetState();
        ConfigBindings.Reset();
        RemoteConfig.Instance = null;
        LevelServices.Reset();
        Quenvale.Game.Foundation.Dates.NTPDateManager.FetchGate = () => true;
        Quenvale.Game.Foundation.Ui.Stubs.UiServices.CurrentUser = () => null;
        Quenvale.Game.Foundation.Ui.Stubs.FoundationEvents.Reset();
        DataPaths.SetRoot(null);
        base.Dispose();
    }

    private static bool Playing() => App.user is not null && SplashController.instance is { } s && !s.gameObject.activeSelf;

    private static SaveProblemPopup? ShownPopup() =>
        UIController.GetPage<SaveProblemPopup>() is { } p && p.gameObject.activeInHierarchy ? p : null;

    private void SaveAPlayer(int level)
    {
        UserSaving.Writer.Enqueue(new UserScheme(new User { id = "saved", level = level, hearts = 5, coins = 10, inventory = new() }));
        Assert.True(UserSaving.Writer.Flush(TimeSpan.FromSeconds(10)));
        GameUtils.CloseRealm();
    }

    private void DamageTheSave()
    {
        var bytes = File.ReadAllBytes(EncryptedPath);
        for (var i = 8192; i < bytes.Length; i += 64) bytes[i] ^= 1;
        File.WriteAllBytes(EncryptedPath, bytes);
    }

    [Fact]
    public void A_cloud_store_file_that_cannot_be_opened_gives_a_store_in_memory_and_the_game_starts()
    {
        Directory.CreateDirectory(Path.Combine(Folder, LocalCloudStore.DefaultFileName));

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(Playing, 20);

        Assert.Contains(LogSink.Errors, e => e.Contains("an in-memory store is used for this run", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(Folder, LocalCloudStore.DefaultFileName)), "the folder in the file's place was touched");
    }

    [Fact]
    public void An_unreadable_save_that_no_copy_brings_back_is_told_before_the_new_player_starts()
    {
        SaveAPlayer(9);
        File.Delete(LocalDatabase.BackupPathOf(EncryptedPath));
        DamageTheSave();

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(() => ShownPopup() is not null, 20);

        var popup = ShownPopup()!;
        Assert.Equal(SaveProblem.Unreadable, popup.problem);
        Assert.Null(App.user);
        Assert.Single(Directory.GetFiles(Folder, "quenvale.realm.unreadable-*"));

        popup.okButton!.onClick.Invoke();
        RunUntil(Playing, 20);
        Assert.Equal(1, App.user!.level);
        Assert.NotEqual("saved", App.user.id);
    }

    [Fact]
    public void An_unreadable_save_with_a_good_copy_brings_the_player_back_without_a_word()
    {
        SaveAPlayer(9);
        DamageTheSave();

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(Playing, 20);

        Assert.Equal(("saved", 9), (App.user!.id, App.user.level));
        Assert.Null(ShownPopup());
        Assert.Contains(LogSink.Errors, e => e.Contains("restored from the last good copy", StringComparison.Ordinal));
    }
}

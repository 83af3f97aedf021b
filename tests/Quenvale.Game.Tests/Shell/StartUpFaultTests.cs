/*
 * Starts the game over a damaged save, a blocked cloud store or a failing scene step, and checks
 * that it ends in play or in a message on screen. The save tests store a player first, then damage
 * the closed file and delete the recovery copies that the case must do without. What remains
 * decides the outcome: a local copy or the cloud copy brings the player back silently, and with
 * neither a popup comes before a new player.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Cloud;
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
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Tests.Database;
using Quenvale.Game.Tests.Services;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The whole start-up over a damaged or unusable data folder: each road ends in a playable game or a clear word.</summary>
public sealed class StartUpFaultTests : StartUpFixture
{
    public override void Dispose()
    {
        // Only StartOnline creates the page, so it is null in the tests that start without it.
        _page?.Dispose();
        base.Dispose();
    }

    private LocalHttpServer? _page;

    // Starts the game with the connection up, so the player is matched with its cloud copy.
    private void StartOnline()
    {
        // The page is kept across a restart, so the second start in a test checks the same address
        // as the first.
        _page ??= new LocalHttpServer { Status = 200 };
        var splash = GameBootstrap.StartNow();
        var monitor = InternetReachabilityManager.GetInstance()!;
        monitor.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        monitor.CheckUrl = _page.Url;
        splash.PictureOnScreen();
    }

    /// <summary>
    /// Ends one run so that another can start on the same folder. Pending saves are flushed before
    /// the loop and the database go, because the next start must find on disk what this one saved.
    /// </summary>
    private void Restart()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        Config.ResetState();
        GameLoop.Reset(Clock);
        GameUtils.CloseRealm();
    }

    /// <summary>
    /// The splash must exist and be hidden; a start that has a player but still shows the splash
    /// does not count as playing.
    /// </summary>
    private static bool Playing() => App.user is not null && SplashController.instance is { } s && !s.gameObject.activeSelf;

    /// <summary>
    /// The page can be registered while hidden, so it counts as shown only when it is active in the
    /// hierarchy.
    /// </summary>
    private static SaveProblemPopup? ShownPopup() =>
        UIController.GetPage<SaveProblemPopup>() is { } p && p.gameObject.activeInHierarchy ? p : null;

    private void SaveAPlayer(int level)
    {
        UserSaving.Writer.Enqueue(new UserScheme(new User { id = "saved", level = level, hearts = 5, coins = 10, inventory = new() }));
        // Saving is queued, so the flush must succeed before the database is closed; otherwise
        // there might be no finished file to damage.
        Assert.True(UserSaving.Writer.Flush(TimeSpan.FromSeconds(10)));
        GameUtils.CloseRealm();
    }

    // Damages the closed file, its header page included, so the damage shows at open whatever the random key made
    // of the pages (damage the open check cannot see is told as a save that fails); an instance left open would
    // keep reading its old pages.
    private void DamageTheSave()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        GameUtils.CloseRealm();
        var bytes = File.ReadAllBytes(EncryptedPath);
        // Flips the lowest bit of bytes 0, 64, 128 and so on. XOR with 1 changes each of them
        // whatever its value, and running it a second time on the same bytes would undo the
        // damage.
        for (var i = 0; i < bytes.Length; i += 64) bytes[i] ^= 1;
        File.WriteAllBytes(EncryptedPath, bytes);
        GameUtils.CloseRealm();
    }

    [Fact]
    public void A_cloud_store_file_that_cannot_be_opened_gives_a_store_in_memory_and_the_game_starts()
    {
        // A directory standing at the store file's path makes opening it as a file fail.
        Directory.CreateDirectory(Path.Combine(Folder, LocalCloudStore.DefaultFileName));

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(Playing, 20);

        Assert.Contains(LogSink.Errors, e => e.Contains("an in-memory store is used for this run", StringComparison.Ordinal));
        // The fallback must leave what it could not open in place and not clear it away.
        Assert.True(Directory.Exists(Path.Combine(Folder, LocalCloudStore.DefaultFileName)), "the folder in the file's place was touched");
    }

    [Fact]
    public void An_unreadable_save_that_no_copy_brings_back_is_told_before_the_new_player_starts()
    {
        SaveAPlayer(9);
        // Both local copies go, and this test never brings the connection up, so nothing is left
        // to restore the player from.
        File.Delete(LocalDatabase.BackupPathOf(EncryptedPath));
        File.Delete(LastGoodExport.PathOf(EncryptedPath));
        DamageTheSave();

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(() => ShownPopup() is not null, 20);

        var popup = ShownPopup()!;
        Assert.Equal(SaveProblem.Unreadable, popup.problem);
        // No player may exist while the popup is up: the new one is created only after the button
        // is pressed.
        Assert.Null(App.user);
        // The damaged file is set aside under a new name, so its bytes are still there after a new
        // player starts.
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
        // Unlike the test above, the backup and the last good export stay on disk, so level 9 can
        // come back from them.
        DamageTheSave();

        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(Playing, 20);

        Assert.Equal(("saved", 9), (App.user!.id, App.user.level));
        Assert.Null(ShownPopup());
        Assert.Contains(LogSink.Errors, e => e.Contains("restored from the last good copy", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_save_without_a_good_copy_comes_back_from_the_cloud_copy_without_a_word()
    {
        StartOnline();
        // The flag turning false means the player has been matched with the cloud, which must
        // happen before its cloud copy can be relied on.
        RunUntil(() => Playing() && App.user is { isOfflineCreatedUser: false }, 20);
        var id = App.user!.id;
        var cloud = LocalCloudStore.InDataFolder().CreateServerClient("test");
        var inCloud = false;
        // Each pass asks the server again and runs a frame so the answer can arrive. Without this
        // wait the restart could come before the upload, leaving no cloud copy to recover from.
        RunUntil(() =>
        {
            cloud.Get(FirestoreManager.USERS_COLLECTION_NAME, id!, ReadSource.Server, r => inCloud = r.Value?.Exists == true);
            GameLoop.RunFrames(1);
            return inCloud;
        }, 10);
        Restart();
        File.Delete(LocalDatabase.BackupPathOf(EncryptedPath));
        File.Delete(LastGoodExport.PathOf(EncryptedPath));
        DamageTheSave();

        StartOnline();
        RunUntil(() => Playing() && App.user is { isOfflineCreatedUser: false }, 20);

        Assert.Equal(id, App.user!.id);
        Assert.Null(ShownPopup());
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("replaced by the cloud copy", StringComparison.Ordinal));
        // The merge and its local save finish here, not in the test that follows.
        RunUntil(() => App.user is { isDataChanged: false } && !UserSaving.Writer.IsBusy, 10);
        GameLoop.RunFrames(30);
    }

    [Fact]
    public void A_building_step_that_fails_leaves_a_clear_message_on_the_splash_rather_than_loading_for_good()
    {
        var splash = SplashController.Create();
        splash.ShowPicture();
        static System.Collections.IEnumerator Failing()
        {
            // Yields once first, so the exception comes from a later step and not from the very
            // first MoveNext.
            yield return null;
            throw new InvalidOperationException("no store");
        }

        var steps = GameBootstrap.Guarded(Failing(), splash);
        // Guarded has to catch the exception and end the sequence; if it let the exception
        // through, the test would fail on this loop.
        while (steps.MoveNext()) { }

        Assert.True(splash.StartFailed);
        Assert.Contains(LogSink.Errors, e => e.Contains("building the scene failed", StringComparison.Ordinal) && e.Contains("no store", StringComparison.Ordinal));
        // Passing true includes inactive children, so the message is found whichever parts of the
        // splash are switched on.
        var texts = splash.gameObject.GetComponentsInChildren<Quenvale.Engine.UI.Text>(true).Select(t => t.text);
        Assert.Contains(Quenvale.Game.Foundation.Localization.ScriptLocalization.START_FAILED_MESSAGE, texts);
    }
}

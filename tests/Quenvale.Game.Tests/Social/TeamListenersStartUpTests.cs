using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Quenvale.Game.Tests.GameFlow;
using Quenvale.Game.Tests.Services;
using Xunit;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// The whole game started headless, online, for a player in Ben's team; Ben is a second client of the data folder's
/// store, as his own device would be. Nothing here opens the Teams or Lives tab: what the team sends must reach the
/// player from the splash on.
/// </summary>
public sealed class TeamListenersStartUpTests : StartUpFixture
{
    private const string TeamId = "owls";
    private readonly LocalHttpServer _page = new() { Status = 200 };
    private readonly ProjectSettings.Values _settings = ProjectSettings.Current;

    public TeamListenersStartUpTests()
    {
        ProjectSettings.Current = _settings with { IsLogEnabled = true };
    }

    public override void Dispose()
    {
        ProjectSettings.Current = _settings;
        _page.Dispose();
        base.Dispose();
    }

    /// <summary>Starts the game and waits for the main screen, online signed in as the run's player.</summary>
    private (User User, FirestoreManager Cloud) Launch(bool online = true)
    {
        _page.Status = online ? 200 : 503;
        var splash = GameBootstrap.StartNow();
        var monitor = InternetReachabilityManager.GetInstance()!;
        monitor.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        monitor.CheckUrl = _page.Url;
        splash.PictureOnScreen();
        RunUntil(() => App.user is not null && SplashController.isGameSceneLoadFinished && TabBar.sInstance is not null
                       && (!online || (FirestoreManager.GetInstance() is { } c && c.BoundPlayerId == App.user.id && User.isServerUser)), 30);
        return (App.user!, FirestoreManager.GetInstance()!);
    }

    private void Relaunch()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        Config.ResetState();
        GameLoop.Reset(Clock);
        GameUtils.CloseRealm();
    }

    private LocalCloudDatabase BenSignedIn()
    {
        var ben = LocalCloudStore.InDataFolder().CreateClient("ben-device");
        CloudResult<Unit>? signIn = null;
        ben.SignInAnonymously("pb", r => signIn = r);
        RunUntil(() => signIn.HasValue);
        Assert.True(signIn!.Value.IsSuccess, signIn.Value.ToString());
        return ben;
    }

    private void BenWrites(LocalCloudDatabase ben, string collection, JObject doc, bool merge = false)
    {
        CloudResult<Unit>? r = null;
        if (merge) ben.SetMerge(collection, (string)doc["id"]!, doc, null, x => r = x);
        else ben.Set(collection, (string)doc["id"]!, doc, x => r = x);
        RunUntil(() => r.HasValue);
        Assert.True(r!.Value.IsSuccess, r.Value.ToString());
    }

    private static string? TeamsBadge()
    {
        var badge = TabBar.sInstance!.buttons[(int)TabBarButtonType.Teams]!.transform.Find("Badge");
        if (badge is null || !badge.gameObject.activeSelf) return null;
        return badge.GetComponentInChildren<Text>(includeInactive: true)?.text;
    }

    // A member's count of waiting requests shows on green; the "!" of a player without a team on red.
    private static bool TeamsBadgeIs(Quenvale.Game.Foundation.Ui.ColorType color) =>
        TabBar.sInstance!.buttons[(int)TabBarButtonType.Teams]!.transform.Find("Badge")?.GetComponent<Image>()?.color == Quenvale.Game.Foundation.Ui.UiStyle.ButtonColors(color).fill;

    [Fact]
    public void A_life_sent_by_a_team_mate_arrives_without_opening_a_tab_survives_a_relaunch_and_a_kick_is_obeyed_at_once()
    {
        // First run: a new player, made a member of Ben's team (as a join on another day would have left it).
        var (user, _) = Launch();
        var me = user.id!;
        var ben = BenSignedIn();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        var server = LocalCloudStore.InDataFolder().CreateServerClient("test");
        CloudResult<Unit>? teamWritten = null;
        server.Set(FirestoreManager.TEAM_COLLECTION_NAME, TeamId, new JObject
        {
            ["id"] = TeamId, ["name"] = "Owls", ["nameLowerCase"] = "owls", ["adminUserId"] = "pb", ["memberIds"] = new JArray("pb", me),
            ["memberCount"] = 2, ["isDeleted"] = false, ["requiredLevel"] = 1, ["avatar"] = 3,
        }, r => teamWritten = r);
        RunUntil(() => teamWritten.HasValue);
        Assert.True(teamWritten!.Value.IsSuccess, teamWritten.Value.ToString());
        BenWrites(ben, FirestoreManager.USERS_COLLECTION_NAME, new JObject { ["id"] = "pb", ["username"] = "Ben", ["level"] = 40, ["teamId"] = TeamId }, merge: true);
        // Level 30 at once is more than play gives in the seconds since the player's document was made: the store's
        // clock is moved on by that play, or the merge would be refused whenever the document was made first.
        var store = LocalCloudStore.InDataFolder();
        RunUntil(() => store.ServerGet(FirestoreManager.USERS_COLLECTION_NAME, me) is not null, 30);
        store.Clock = () => DateTime.UtcNow.AddSeconds(CloudAccessRules.SecondsPerLevel * 40);
        user.level = 30;
        user.teamId = TeamId;
        user.teamName = "Owls";
        user.teamJoinedDate = now - 100;
        user.isDataChanged = true;
        user.Save(true, false);
        RunUntil(() => store.ServerGet(FirestoreManager.USERS_COLLECTION_NAME, me)?["teamId"]?.ToString() == TeamId, 30);
        store.Clock = () => DateTime.UtcNow;
        Relaunch();

        // Second run: the chat and lives-bank listeners run from the splash, on the home tab.
        var (second, cloud) = Launch();
        Assert.Equal(me, second.id);
        Assert.Equal((int)TabBarButtonType.Main, TabBar.sInstance!.selectedTabIndex);
        Assert.NotNull(cloud.liveBankListener);
        Assert.NotNull(cloud.messageListener);

        var life = new JObject { ["id"] = "life-from-ben", ["userId"] = me, ["username"] = "Ben", ["isDeleted"] = false };
        BenWrites(ben, FirestoreManager.LIVE_BANK_COLLECTION_NAME, life);
        BenWrites(ben, FirestoreManager.TEAM_CHAT_COLLECTION_NAME, new JObject
        {
            ["id"] = "ben-asks", ["teamId"] = TeamId, ["userId"] = "pb", ["username"] = "Ben", ["messageType"] = (int)TeamMessageType.HELP,
            ["messageDate"] = now, ["liveGiveUsers"] = new JArray(), ["isDeleted"] = false,
        });
        RunUntil(() => cloud.LiveBanksCopy().Any(b => b.id == "life-from-ben") && TeamsBadge() == "1", 30);
        Assert.True(TeamsBadgeIs(Quenvale.Game.Foundation.Ui.ColorType.Green));
        Assert.Equal("Ben", cloud.LiveBanksCopy().Single().username);
        // The local copy follows the list, for a start without the cloud.
        List<LiveBank>? cached = null;
        RunUntil(() =>
        {
            if (cached?.Any(b => b.id == "life-from-ben") ?? false) return true;
            GameUtils.GetLiveBankList(items => cached = items);
            UserSaving.Writer.Flush(TimeSpan.FromSeconds(1));
            return false;
        }, 30);
        Relaunch();

        // An offline run: no listener can start, and the life is the local copy's.
        var (_, offline) = Launch(online: false);
        Assert.False(InternetReachabilityManager.GetInstance()!.IsOnline);
        RunUntil(() => offline.LiveBanksCopy().Any(b => b.id == "life-from-ben"), 30);
        Relaunch();

        // Third run: the banked life is there again before any tab opens, for the Lives tab and more-lives alike.
        var (_, third) = Launch();
        RunUntil(() => third.LiveBanksCopy().Any(b => b.id == "life-from-ben"), 30);
        Assert.Single(third.LiveBanksCopy());

        // The Teams tab reads the team (two members); then Cy joins on another device, and the open card follows.
        var teams = (TeamsPanel)TabBar.sInstance!.panels[(int)TabBarButtonType.Teams];
        // The panel is filled as a tab change fills it (the start's popups keep the home from changing tabs here).
        teams.Init();
        RunUntil(() => teams.txtMyTeamInfo?.text.StartsWith("2/", StringComparison.Ordinal) ?? false, 30);
        CloudResult<Unit>? joined = null;
        server.Update(FirestoreManager.TEAM_COLLECTION_NAME, TeamId, new[]
        {
            FieldUpdate.Set("memberIds", new JArray("pb", me, "pc")), FieldUpdate.Set("memberCount", 3),
        }, r => joined = r);
        RunUntil(() => joined.HasValue);
        Assert.True(joined!.Value.IsSuccess, joined.Value.ToString());
        server.Set(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, "cy-joins", new JObject
        {
            ["id"] = "cy-joins", ["teamId"] = TeamId, ["userId"] = "pc", ["username"] = "Cy", ["messageType"] = (int)TeamMessageType.JOINED_TEAM,
            ["messageDate"] = DateUtils.GetEpocNowTimeInSeconds(), ["isDeleted"] = false,
        }, _ => { });
        RunUntil(() => teams.txtMyTeamInfo?.text.StartsWith("3/", StringComparison.Ordinal) ?? false, 30);
        Assert.Equal(3, ((Team)App.user!.myTeam!).memberIds!.Count);

        // Ben kicks the player: obeyed on the home tab at once, and the badge turns to the join invitation.
        BenWrites(ben, FirestoreManager.TEAM_CHAT_COLLECTION_NAME, new JObject
        {
            ["id"] = "kick", ["teamId"] = TeamId, ["userId"] = "pb", ["username"] = "Ben", ["selectedUserId"] = me, ["selectedUsername"] = "Me",
            ["messageType"] = (int)TeamMessageType.EJECT_TEAM, ["messageDate"] = DateUtils.GetEpocNowTimeInSeconds(), ["isDeleted"] = false,
        });
        RunUntil(() => App.user!.teamId is null && TeamsBadge() == "!", 30);
        Assert.True(TeamsBadgeIs(Quenvale.Game.Foundation.Ui.ColorType.Red));
        Assert.Null(third.messageListener);
        Assert.Empty(third.TeamMessagesCopy());
        // The lives bank is the player's, not the team's: it keeps listening and keeps the life.
        Assert.NotNull(third.liveBankListener);
        Assert.Single(third.LiveBanksCopy());
    }
}

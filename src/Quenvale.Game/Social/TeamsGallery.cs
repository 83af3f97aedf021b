using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>
/// The team screens as the host's --show opens them, alone: the data folder's cloud store with its jobs (which fill
/// the other teams), a sample player at level 20 signed in to it, and the named screen on a plain backdrop:
/// "TeamsPanel" (suggestions), "TeamsPanelSearch" (a search), "TeamsPanelChat" (joins an open suggested team and
/// shows its chat), "LivesBankPanel", "TeamInfoPopup", "CreateTeamPopup", "CreateTeamPopupRefused" (the form after
/// a name with a glyph the font lacks was typed: the refused character's toast), "ConfirmationPopupLeaveTeam",
/// "TeamEventPopup" (joins a team whose members have collected balls in a running team event), "EditTeamPopup" (the
/// leader's editor of a team the player made).
/// </summary>
public static class TeamsGallery
{
    public static readonly string[] Names =
        ["TeamsPanel", "TeamsPanelSearch", "TeamsPanelChat", "LivesBankPanel", "TeamInfoPopup", "CreateTeamPopup", "CreateTeamPopupRefused", "ConfirmationPopupLeaveTeam", "TeamEventPopup", "EditTeamPopup"];

    private sealed class GalleryHost : LocalCloudHost
    {
        public User? Player;
        public override bool IsOnline => true;
        public override User? CurrentUser => Player;
        public override void SaveUser(User user, bool sync) { }
    }

    public static void Show(string name)
    {
        var controller = ScreenGallery.EnsureUi();
        // Alone there is no start-up to read the configuration: the jobs and the tab need its names and levels.
        if (Data.Config.Config.Current is null) Data.Config.Config.PreloadLocal();
        if (Data.Config.Config.Current is null) Data.Config.Config.SetCurrentForTests(new Data.Config.Config());
        if (Data.Config.Config.Current is { } config && config.NickNames?.teamNames is not { Length: > 0 })
        {
            try
            {
                var path = ContentPaths.TryResolve(Data.Remote.LocalRemoteConfigService.ShippedValuesResource);
                if (path is not null && JObject.Parse(File.ReadAllText(path))["NickNames"] is JObject names)
                    config.NickNames = names.ToObject<Data.Config.NickNameConfig>();
            }
            catch (Exception e)
            {
                Log.Error("Teams gallery: the shipped nicknames could not be read: " + e.Message);
            }
        }
        if (Data.Config.Config.Current is { } withEvent && withEvent.TeamEvent?.teamRewards is not { Count: > 0 })
        {
            try
            {
                var path = ContentPaths.TryResolve(Data.Remote.LocalRemoteConfigService.ShippedValuesResource);
                if (path is not null && JObject.Parse(File.ReadAllText(path))["TeamEvent"] is JObject section)
                    withEvent.TeamEvent = section.ToObject<Data.Config.TeamEventConfig>();
            }
            catch (Exception e)
            {
                Log.Error("Teams gallery: the shipped team event could not be read: " + e.Message);
            }
        }
        var store = LocalCloudStore.InDataFolder();
        Cloud.Jobs.CloudJobs.StartForGame(store);
        var host = new GalleryHost();
        var keys = CloudCredentialKeyChain.ForGame();
        var cloud = FirestoreManager.GetInstance() ?? FirestoreManager.Create(store.CreateClient("game", keys), host);
        cloud.keyChain ??= (cloud.db as LocalCloudDatabase)?.KeyChain ?? keys;
        var me = Shell.LevelFlowGallery.SamplePlayer();
        // A new player each run, its id proved by the claim the key-chain keeps (as a new player's is).
        var (id, claim) = PlayerIdClaim.NewPlayer();
        cloud.keyChain.Keep(id, claim);
        me.id = id;
        me.username = "Sam";
        me.level = 20;
        me.country = "DE";
        host.Player = me;
        Data.Player.Services.UserServices.Firestore = cloud;
        cloud.BindPlayer(me.id, () => cloud.db.SetMerge(FirestoreManager.USERS_COLLECTION_NAME, me.id,
            new JObject { ["id"] = me.id, ["username"] = me.username, ["level"] = me.level, ["country"] = me.country, ["score"] = 40 }, null, _ => Open(name, controller, cloud)));
    }

    private static void Open(string name, UIController controller, FirestoreManager cloud)
    {
        var root = UiStyle.Stretched(name == "LivesBankPanel" ? "LivesTab" : "TeamsTab", controller.parent!);
        root.SetSiblingIndex(1);
        // The tab's width is the game column's, as inside the tab bar.
        root.anchorMin = new System.Numerics.Vector2(0.5f, 0f);
        root.anchorMax = new System.Numerics.Vector2(0.5f, 1f);
        root.sizeDelta = new System.Numerics.Vector2(UIController.ReferenceWidth, 0f);
        if (name == "LivesBankPanel")
        {
            cloud.AddLiveBank(LiveBank.CreateNew(cloud.host.CurrentUser!.id, "Mila"));
            cloud.AddLiveBank(LiveBank.CreateNew(cloud.host.CurrentUser!.id, "Jonas"));
            cloud.host.CurrentUser!.hearts = 2;
            var lives = root.gameObject.AddComponent<LivesBankPanel>();
            lives.Build();
            lives.Initialise();
            lives.IsPanelDisplayed = true;
            lives.ReloadPanelData();
            Log.Info("Team screen shown: " + name);
            return;
        }
        var panel = root.gameObject.AddComponent<TeamsPanel>();
        panel.Build();
        panel.Initialise();
        panel.IsPanelDisplayed = true;
        panel.ReloadPanelData();
        // The jobs fill the store's teams in the first frames; ask again until they are there.
        void AskAgain()
        {
            if (cloud.teams.Count > 0) return;
            panel.UpdateTeamsData();
            Scheduler.After(1f, AskAgain);
        }
        Scheduler.After(1f, AskAgain);
        Scheduler.When(() => cloud.teams.Count > 0, () =>
        {
            Log.Info("Team screen shown: " + name);
            switch (name)
            {
                case "TeamsPanelSearch":
                    if (panel.searchInput is { } input)
                    {
                        input.text = cloud.teams[0].name?[..3] ?? "";
                        input.onSubmit.Invoke(input.text);
                    }
                    break;
                case "TeamInfoPopup":
                    cloud.GetTeam(cloud.teams[0].id!, t =>
                    {
                        if (t is not null) UIController.ShowPage<TeamInfoPopup>(p => p.Init(t));
                    });
                    break;
                case "CreateTeamPopup":
                    UIController.ShowPage<CreateTeamPopup>(p => p.Init());
                    break;
                case "CreateTeamPopupRefused":
                    UIController.ShowPage<CreateTeamPopup>(p => p.Init(), () =>
                    {
                        if (UIController.GetPage<CreateTeamPopup>()?.nameInput is not { } field) return;
                        // Typed as the keyboard types, through the focused field; the refused glyph is typed again
                        // every half second, so the 1 s toast is on screen whenever the window is photographed.
                        field.ActivateInputField();
                        Engine.UI.InputField.FeedText("Owls");
                        void TypeRefused()
                        {
                            if (!field) return;
                            Engine.UI.InputField.FeedText("\u6F22");
                            Scheduler.After(0.5f, TypeRefused);
                        }
                        TypeRefused();
                        Log.Info("Refused character shown: the name holds \"" + field.text + "\"");
                    });
                    break;
                case "TeamEventPopup":
                    ShowTeamEvent(cloud);
                    break;
                case "EditTeamPopup":
                    if (Team.CreateNew("Night Owls", 5, "We play every day", 10) is not null)
                        Scheduler.After(0.5f, () => UIController.ShowPage<EditTeamPopup>());
                    break;
                case "TeamsPanelChat":
                case "ConfirmationPopupLeaveTeam":
                    var open = cloud.teams.First(t => t.requiredLevel <= cloud.host.CurrentUser!.level && t.memberCount < Team.MaxMembers);
                    cloud.GetTeam(open.id!, t => t?.JoinTeam(joined =>
                    {
                        if (name == "TeamsPanelChat") SampleLines(cloud);
                        panel.Init();
                        Scheduler.After(1.5f, () => Log.Info("Team chat shown, joined: " + joined));
                        if (name == "ConfirmationPopupLeaveTeam") ConfirmationPopup.OpenLeaveTeam();
                    }));
                    break;
            }
        });
    }

    /// <summary>
    /// Two lines of a team-mate that a chat must cope with: markup typed as text (shown as typed) and a line of
    /// laughter without a space (cut to the bubble's width).
    /// </summary>
    private static void SampleLines(FirestoreManager cloud)
    {
        var me = cloud.host.CurrentUser!;
        if (me.myTeam is not Team team) return;
        var mate = team.teamUsers.FirstOrDefault(u => u.id != me.id);
        var lines = new[] { "<color=red>" + (mate?.username ?? "Mila") + "</color> <b>here</b>", string.Concat(Enumerable.Repeat("ha", 45)) + "!",
            "Well played \U0001F389\U0001F44D\u2764\uFE0F see you \U0001F600" };
        var store = LocalCloudStore.InDataFolder();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = TeamMessage.Build(mate ?? me, TeamMessageType.MESSAGE, lines[i], null, null, false, new List<string>(), i + 1);
            line.teamId = team.id;
            store.ServerSet(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, line.id!, DocumentJson.ToDocument(line));
        }
    }

    /// <summary>Joins an open team, gives its members a few balls each in a running event, and opens the team event popup.</summary>
    private static void ShowTeamEvent(FirestoreManager cloud)
    {
        var me = cloud.host.CurrentUser!;
        Shell.App.user = me;
        var config = Data.Config.Config.Current!;
        var section = config.TeamEvent ?? new Data.Config.TeamEventConfig();
        if (!section.IsActive())
        {
            // Alone, the event runs whatever the day: three days left.
            var now = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
            section.isActive = true;
            section.controlType = Data.Config.ControlType.Custom;
            section.startTime = now - 3 * 86_400;
            section.endTime = now + 3 * 86_400 - 4_000;
            section.SetEventRangeEpoch();
        }
        config.TeamEvent = section;
        var open = cloud.teams.First(t => t.requiredLevel <= me.level && t.memberCount < Team.MaxMembers && t.memberCount >= 5);
        cloud.GetTeam(open.id!, t => t?.JoinTeam(joined =>
        {
            if (me.myTeam is not Team team) return;
            var rng = new Random(7);
            foreach (var member in team.teamUsers) member.teamEventScore = member.id == me.id ? 0 : rng.Next(0, 30);
            me.teamEventScore = 24;
            team.eventScore = team.teamUsers.Where(u => u.id != me.id).Sum(u => u.teamEventScore) + me.teamEventScore;
            EventsUi.TeamEventPopup.Fixed = (new Events.TeamEventController(), team);
            UIController.ShowPage<EventsUi.TeamEventPopup>();
            Scheduler.After(1f, () => Log.Info("Team event popup shown, joined: " + joined));
        }));
    }
}

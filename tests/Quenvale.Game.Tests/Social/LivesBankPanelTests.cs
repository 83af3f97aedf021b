/*
 * Tests the Lives tab from banked life to granted heart, with the real cloud manager over a local
 * store and a recorder in place of the analytics services. The constructor prepares Ann with four
 * hearts and a team, binds her document and shows the panel; tests then bank lives through the
 * manager, press a row's button and read the panel, the user, the analytics and the store.
 * Granting a heart and showing it are separate steps: the user object changes at once, while the
 * counter on screen waits for an animation. Settings, user and services are static, so Dispose
 * puts them back.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;

namespace Quenvale.Game.Tests.Social;

/// <summary>The Lives tab over a real store: its rows and count, the join cell, and a banked life turned into a heart.</summary>
public sealed class LivesBankPanelTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly User _ann = User.CreateNew("device-ann");
    private readonly LivesBankPanel _panel;
    private readonly RecordingSink _analytics = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the settings as they were
    /// before IsProd is changed, ready for Dispose to restore.
    /// </summary>
    private readonly ProjectSettings.Values _settings = ProjectSettings.Current;

    public LivesBankPanelTests()
    {
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        UIController.Create().Initialise();
        UserServices.Reset();
        App.snackbars = null;
        ProjectSettings.Current = _settings with { IsProd = true };
        var events = EventLogManager.Create();
        // The four slots share one recorder, so an event sent through two of them would be
        // recorded twice. The count of 1 expected after using a life therefore also checks that it
        // is sent once.
        events.GameAnalytics = events.ByteBrew = events.Adjust = events.FirebaseAnalytics = _analytics;

        _ann.id = "pa";
        _ann.username = "Ann";
        _ann.level = 30;
        _ann.teamId = "t1";
        // Zero means no unlimited hearts are running, and four hearts leave room for one more, so
        // by default a banked life can be used.
        _ann.unlimitedHeartEndTime = 0;
        _ann.hearts = 4;
        App.user = _ann;
        UiServices.CurrentUser = () => _ann;
        var client = SignedIn(Store.CreateClient("ann"), "pa");
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30}"));
        _manager = FirestoreManager.Create(client, _host);
        UserServices.Firestore = _manager;
        _host.Current = _ann;
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);

        var root = UiStyle.Stretched("LivesTab", UIController.instance!.parent!);
        _panel = root.gameObject.AddComponent<LivesBankPanel>();
        _panel.Build();
        _panel.Initialise();
        _panel.IsPanelDisplayed = true;
    }

    public override void Dispose()
    {
        // The settings go back first; the manager and panel are then destroyed and given a frame
        // to go before the user and services they rely on are cleared.
        ProjectSettings.Current = _settings;
        EngineObject.Destroy(_manager.gameObject);
        EngineObject.Destroy(_panel.gameObject);
        GameLoop.RunFrames(1);
        App.user = null;
        App.snackbars = null;
        UserServices.Reset();
        UiServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Banks a life for Ann through the manager, as the game does, and returns it so that a test
    /// can look up its cloud document by id.
    /// </summary>
    private LiveBank Bank(string username)
    {
        var life = LiveBank.CreateNew("pa", username);
        _manager.AddLiveBank(life);
        return life;
    }

    /// <summary>
    /// The text of the newest snackbar, or an empty string when the list is null or has no entries,
    /// so a missing toast fails as a text mismatch and not as an exception.
    /// </summary>
    private static string Snack => App.snackbars?.LastOrDefault()?.mMessage ?? "";

    private int LiveBankUses => _analytics.Sent.Count(s => s.call == "custom" && (string?)s.fields["name"] == "LiveBankUse");

    /// <summary>
    /// A null title term means the stored name itself is expected as the title. LuckySpin is such a
    /// case: although it reads like a reward, it is shown as it stands with the description used
    /// for a life sent by a person, just like Mila.
    /// </summary>
    [Theory]
    // stored name -> title, description: a reward's own title, anyone else's name as it stands
    [InlineData("StarChest", "STAR_CHEST_TITLE", "LIVES_BANK_DESC")]
    [InlineData("LevelChest", "LEVEL_CHEST_TITLE", "LIVES_BANK_DESC")]
    [InlineData("KeyChallenge", "KEY_CHALLANGE_TITLE", "LIVES_BANK_DESC")]
    [InlineData("DailyReward", "DAILY_REWARD_POPUP_TITLE", "LIVES_BANK_DESC")]
    [InlineData("Mila", null, "LIVES_BANK_SEND_ITEM_DESC")]
    [InlineData("LuckySpin", null, "LIVES_BANK_SEND_ITEM_DESC")]
    public void A_banked_life_is_titled_by_its_source(string username, string? titleTerm, string descTerm)
    {
        Bank(username);
        _panel.ReloadPanelData();
        var row = Assert.Single(_panel.rows);
        Assert.Equal(titleTerm is null ? username : LocalizationManager.GetTranslation(titleTerm), row.txtUserName!.text);
        Assert.Equal(LocalizationManager.GetTranslation(descTerm), row.txtDesc!.text);
    }

    [Fact]
    public void The_card_counts_the_bank_out_of_ten_and_an_empty_bank_says_only_that_it_is_empty()
    {
        _panel.ReloadPanelData();
        Assert.Equal(ScriptLocalization.LIVES_BANK_NO_LIVE, _panel.txtDesc!.text);
        // An empty bank hides the count altogether, so the panel does not show 0/10; the last
        // assertions check the reverse, a visible count with the description emptied.
        Assert.False(_panel.goFreeLivesText!.activeSelf);
        Assert.Empty(_panel.rows);

        for (var i = 0; i < 3; i++) Bank("Mila");
        // A life arriving while the tab shows is listed at once.
        Assert.Equal(3, _panel.rows.Count);
        Assert.Equal(ScriptLocalization.LIVES_BANK_FREE_LIVES.Replace(LocalParam.PARAM, "3/10"), _panel.txtFreeLives!.text);
        Assert.True(_panel.goFreeLivesText.activeSelf);
        Assert.Equal("", _panel.txtDesc.text);
    }

    [Theory]
    // level, team -> the join cell first (700 high), then the rows (210 high)
    [InlineData(29, null, true)]
    [InlineData(11, null, false)] // below the Teams tab's level (12 when the configuration names none)
    [InlineData(30, "t1", false)]
    public void Only_a_player_who_may_join_a_team_and_has_none_sees_the_join_cell_first(int level, string? team, bool joinCell)
    {
        _ann.level = level;
        _ann.teamId = team;
        Bank("Mila");
        _panel.ReloadPanelData();
        GameLoop.RunFrames(1); // the earlier rows go at the frame's end
        var content = _panel.scroller!.content!;
        Assert.Equal(joinCell ? 2 : 1, content.childCount);
        var first = (RectTransform)content.GetChild(0);
        Assert.Equal(joinCell, first.GetComponent<LivesBankJoinTeamLayout>() is not null);
        Assert.Equal(joinCell ? LivesBankPanel.JoinTeamHeight : LivesBankPanel.RowHeight, first.sizeDelta.Y);
        // The last child is a life's row in both layouts. Without the join cell there is one
        // child, so this looks at the same object as the check above; with it, it looks at the
        // second.
        Assert.Equal(LivesBankPanel.RowHeight, ((RectTransform)content.GetChild(content.childCount - 1)).sizeDelta.Y);
    }

    [Fact]
    public void Using_a_life_at_four_hearts_flies_the_fifth_heart_into_the_sliding_counter_and_takes_the_life_from_the_bank()
    {
        var life = Bank("Mila");
        Bank("StarChest");
        _panel.ReloadPanelData();
        var heartChanges = 0;
        // Counts the change events, so the test can tell that listeners were told of the new heart
        // as well as the field being changed.
        _ann.onHeartChangedAction.AddListener(() => heartChanges++);

        // Mila's life was banked first and is row 0, so StarChest is the row that must remain.
        _panel.rows[0].btnUse!.onClick.Invoke();
        // The heart is granted within the click itself, 4 + 1 = 5, before a single frame has run;
        // what follows on screen is display only.
        Assert.Equal(5, _ann.GetCurrentHearts());
        Assert.Equal(1, LiveBankUses);
        Assert.Equal(["StarChest"], _panel.rows.Select(r => r.liveBank!.username));
        Assert.Equal(ScriptLocalization.LIVES_BANK_FREE_LIVES.Replace(LocalParam.PARAM, "1/10"), _panel.txtFreeLives!.text);
        // The counter comes down showing the hearts before the grant; the heart's landing counts it.
        Assert.Equal("4", _panel.txtHeart!.text);
        // Updates of the heart display are held back while the heart is in flight, or the counter
        // would show 5 before it lands. They are on again once the counter has slid back to its
        // hidden position.
        Assert.False(_ann.isUpdateUIEnabled);
        PumpUntil(() => _panel.txtHeart.text == "5");
        // The counter must still be at its shown height when the text turns to 5, give or take 1
        // unit; the next wait follows it back up.
        Assert.Equal(LivesBankPanel.HeartLayoutShownY, _panel.rtHeartLayout!.anchoredPosition.Y, 1f);
        PumpUntil(() => Math.Abs(_panel.rtHeartLayout.anchoredPosition.Y - LivesBankPanel.HeartLayoutHiddenY) < 0.5f);
        Assert.True(_ann.isUpdateUIEnabled);
        Assert.True(heartChanges > 0);
        // The cloud entry is marked taken.
        PumpUntil(() => Store.ServerGet(FirestoreManager.LIVE_BANK_COLLECTION_NAME, life.id!) is { } doc && (bool?)doc["isDeleted"] == true);
    }

    [Theory]
    // hearts, unlimited hearts running -> the refusal's toast
    [InlineData(5, false, "LIVS_BANK_FULL_SNACKBAR")]
    [InlineData(2, true, "LIVE_BANK_UNLIMITED_LIVES")]
    public void Using_a_life_with_full_hearts_or_unlimited_hearts_is_refused_and_the_life_stays(int hearts, bool unlimited, string toast)
    {
        // The two rows reach the refusal in different ways: five hearts are full in themselves,
        // while two hearts would leave room and are refused because the unlimited period still has
        // 600 seconds to run.
        _ann.hearts = hearts;
        if (unlimited) _ann.unlimitedHeartEndTime = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() + 600;
        Bank("Mila");
        _panel.ReloadPanelData();

        _panel.rows[0].btnUse!.onClick.Invoke();
        Assert.Equal(LocalizationManager.GetTranslation(toast), Snack);
        Assert.Equal(hearts, _ann.hearts);
        Assert.Single(_panel.rows);
        // A refusal must leave no trace: the row stays in the panel, the life stays in the
        // manager's list, no use is logged, and the counter remains at its hidden height.
        Assert.Single(_manager.LiveBanksCopy());
        Assert.Equal(0, LiveBankUses);
        Assert.Equal(LivesBankPanel.HeartLayoutHiddenY, _panel.rtHeartLayout!.anchoredPosition.Y, 1f);
    }

    /// <summary>
    /// Keeps the calls in the order they arrive, with their fields, so that tests can filter them
    /// by call and by name.
    /// </summary>
    private sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<(string call, JObject fields)> Sent = new();
        public string Name => "recording";
        public void Send(string call, JObject fields) => Sent.Add((call, fields));
    }
}

/*
 * Builds the Teams tab over a test store with one signed-in player, Ann, and checks what the tab
 * shows and writes. The constructor wires the static `UserServices`, the manager and the panel
 * together, and `Dispose` takes them apart again. Changes reach the panel in a loop: a test writes
 * to the store or clicks a button, the manager hears of it, and the panel fills `shownItem`,
 * `shownTeams` or `shownMessages`. That takes time, so tests pump until the state appears before
 * they check it. Tests that need a chat first create a team and wait for `messageListener`.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Social;

/// <summary>The Teams tab over a real store: which layout a player sees, and the life request's refusal.</summary>
public class TeamsPanelTests : CloudFixture
{
    /// <summary>
    /// Stands in for the game around the manager: tests switch `Online` to cut the connection, and
    /// `Current` supplies the player.
    /// </summary>
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    /// <summary>
    /// The player object in memory, which tests change directly. Its id must match the signed-in
    /// user and the stored document, all of them "pa".
    /// </summary>
    private readonly User _ann = new() { id = "pa", username = "Ann", level = 30, score = 5 };
    private readonly TeamsPanel _panel;

    public TeamsPanelTests()
    {
        // `UserServices` is static and outlives a test, so it is reset here and again in
        // `Dispose`.
        UserServices.Reset();
        var client = SignedIn(Store.CreateClient("ann"), "pa");
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30}"));
        // The one team in the store at the start, open to Ann because its required level 1 is
        // below her 30. Its `memberCount` is set by hand and does not follow from the single id in
        // `memberIds`.
        Store.ServerSet(FirestoreManager.TEAM_COLLECTION_NAME, "t", JObject.Parse(
            "{\"id\":\"t\",\"name\":\"Owls\",\"nameLowerCase\":\"owls\",\"adminUserId\":\"x\",\"memberIds\":[\"x\"],\"memberCount\":25,\"weeklyHelps\":3,\"requiredLevel\":1,\"isDeleted\":false}"));
        _manager = FirestoreManager.Create(client, _host);
        UserServices.Firestore = _manager;
        _host.Current = _ann;
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        // Binding finishes through a callback, so the panel is not built until the player is
        // bound.
        PumpUntil(() => bound);
        var root = GameObject.CreateUI("Tab").rectTransform!;
        _panel = root.gameObject.AddComponent<TeamsPanel>();
        _panel.Build();
        _panel.IsPanelDisplayed = true;
    }

    /// <summary>
    /// The objects are destroyed and a frame is run while the services and the store are still
    /// there; only then are those taken down. In the other order, work done in that last frame
    /// would find them gone.
    /// </summary>
    public override void Dispose()
    {
        EngineObject.Destroy(_manager.gameObject);
        EngineObject.Destroy(_panel.gameObject);
        GameLoop.RunFrames(1);
        UserServices.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_tab_is_locked_below_the_opening_level_offline_says_so_and_otherwise_suggests_then_shows_the_own_team()
    {
        // One level below the limit is the highest level that is still locked. Each `Init` chooses
        // the layout anew from the level, the connection and the team, so the same panel can go
        // through all the states.
        _ann.level = TeamsPanel.OpeningLevel - 1;
        _panel.Init();
        Assert.Equal(TeamsPanel.TeamsItem.Lock, _panel.shownItem);

        _ann.level = 30;
        _host.Online = false;
        _panel.Init();
        Assert.Equal(TeamsPanel.TeamsItem.NoConnection, _panel.shownItem);

        _host.Online = true;
        _panel.Init();
        Assert.Equal(TeamsPanel.TeamsItem.Search, _panel.shownItem);
        // The search layout shows at once, but its suggestions arrive later from the store.
        PumpUntil(() => _panel.shownTeams.Count == 1);
        Assert.Equal("t", _panel.shownTeams[0].id);

        Team.CreateNew("Hawks", 2, "", 1);
        // A listener on the chat is the sign that Ann's team is in place; `Init` before that could
        // still choose the search layout.
        PumpUntil(() => _manager.messageListener is not null);
        _panel.Init();
        Assert.Equal(TeamsPanel.TeamsItem.MyTeam, _panel.shownItem);
        Assert.Equal(TeamsPanel.TeamScrollerData.Message, _panel.currentScrollerData);
    }

    [Fact]
    public void Asking_for_lives_with_ten_waiting_in_the_bank_is_refused_and_the_wait_does_not_start()
    {
        Team.CreateNew("Hawks", 2, "", 1);
        PumpUntil(() => _manager.messageListener is not null);
        _panel.Init();
        // Fills the bank exactly to the limit, the smallest number at which a request is refused.
        for (var i = 0; i < TeamsPanel.LivesBankLimit; i++) _manager.AddLiveBank(LiveBank.CreateNew("pa", "Mila"));

        _panel.askLivesButton!.onClick.Invoke();
        // A refusal leaves nothing to wait for, so the test lets pending work finish before it
        // checks that no record was written.
        Settle();
        // Zero means that no request has been made. A refused one must leave it so, or Ann would
        // have to wait for lives she never asked for.
        Assert.Equal(0, _ann.lastHeartRequestTime);
        Assert.Empty(Store.ServerQuery(new CloudQuery(FirestoreManager.TEAM_CHAT_COLLECTION_NAME).WhereEqualTo("messageType", 5)));

        // One life fewer, a single step below the limit, is enough for the same button to work.
        // The loop runs over a copy because `RemoveLiveBank` changes the bank.
        foreach (var life in _manager.LiveBanksCopy().Take(1)) _manager.RemoveLiveBank(life);
        _panel.askLivesButton.onClick.Invoke();
        PumpUntil(() => Store.ServerQuery(new CloudQuery(FirestoreManager.TEAM_CHAT_COLLECTION_NAME).WhereEqualTo("messageType", 5)).Count == 1);
        Assert.NotEqual(0, _ann.lastHeartRequestTime);
        // After a request that went through, the button stays off while the wait runs.
        Assert.False(_panel.askLivesButton.interactable);
    }

    [Fact]
    public void A_record_arriving_while_the_chat_shows_grows_in_and_a_sent_life_slides_the_coin_counter_in_with_one_coin_more()
    {
        var team = Team.CreateNew("Hawks", 2, "", 1)!;
        // The listener alone is not enough here: the next steps read the team's document from the
        // store and write it back, so it must have arrived there too.
        PumpUntil(() => _manager.messageListener is not null && Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null);
        _panel.ReloadPanelData();
        // Ben is a member (the server's own write) and asks for lives while Ann watches the chat.
        var doc = Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!)!;
        // List and count are changed together, as the server would keep them.
        doc["memberIds"] = new JArray("pa", "pb");
        doc["memberCount"] = 2;
        Store.ServerSet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!, doc);
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pb", JObject.Parse($"{{\"id\":\"pb\",\"username\":\"Ben\",\"level\":20,\"teamId\":\"{team.id}\"}}"));
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        // Dated one second ahead, so it is the newest record and its card is the last child of the
        // list, where the test looks for it.
        Store.ServerSet(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, "help", JObject.Parse(
            $"{{\"id\":\"help\",\"teamId\":\"{team.id}\",\"userId\":\"pb\",\"username\":\"Ben\",\"messageType\":5,\"messageDate\":{now + 1},\"liveGiveUsers\":[],\"isDeleted\":false}}"));
        PumpUntil(() => _panel.shownMessages.Any(m => m.id == "help"));
        var card = _panel.list!.content!.GetChild(_panel.list.content.childCount - 1).Find("Request")!;
        // Must be read straight after the pump, before further frames run, because the card is
        // under full size only while it grows in.
        Assert.True(card.localScale.X < 1f);
        PumpUntil(() => card.localScale.X >= 1f);

        // Ann sends a life: the coin counter slides in and the coin is hers once.
        var coins = _ann.coins;
        var help = card.Find("HelpButton")!.GetComponent<Button>()!;
        help.onClick.Invoke();
        // The order of the waits follows the effect: the coin is added to the player, the counter
        // slides in, its text catches up, and it slides out again. The half-unit tolerance spares
        // the test from hitting the exact end of the slide.
        PumpUntil(() => _ann.coins == coins + 1);
        PumpUntil(() => Math.Abs(_panel.rtCoinLayout!.anchoredPosition.Y - TeamsPanel.CoinLayoutShownY) < 0.5f);
        PumpUntil(() => _panel.txtCoin!.text == (coins + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        PumpUntil(() => Math.Abs(_panel.rtCoinLayout!.anchoredPosition.Y - TeamsPanel.CoinLayoutHiddenY) < 0.5f);
        // Checked only once the counter is hidden again, when normal updates of the display must
        // be back on.
        Assert.True(_ann.isUpdateUIEnabled);
        // Checked a second time after the whole effect, because an animation that also paid out
        // would give two coins.
        Assert.Equal(coins + 1, _ann.coins);
    }

    [Fact]
    public void A_simulated_members_line_reads_in_the_players_language_and_any_other_record_shows_its_own_text()
    {
        var team = Team.CreateNew("Hawks", 2, "", 1)!;
        PumpUntil(() => _manager.messageListener is not null && Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null);
        // The language is global, so the `finally` block sets English again for the tests that
        // follow.
        Quenvale.Game.Foundation.Localization.LocalizationManager.SetLanguage(Quenvale.Game.Foundation.Localization.Language.GERMAN);
        try
        {
            var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
            // Only a key that starts with `TEAM_CHAT_LINE_` and has a translation replaces the
            // text. The other rows each miss one condition: no key at all, a key from another part
            // of the game, and a key of the right form with no entry. All three fall back to the
            // record's own text.
            var rows = new (string Id, string Text, string? Key, string Shown)[]
            {
                ("sim", "Who needs a life?", "TEAM_CHAT_LINE_NEED_LIFE", "Wer braucht ein Leben?"),
                ("old", "Good luck everyone!", null, "Good luck everyone!"),
                ("forged", "hello", "GENERAL_YOU", "hello"),
                ("unknown", "Wave", "TEAM_CHAT_LINE_NO_SUCH_LINE", "Wave"),
            };
            // The dates rise by a second per row, from `now - 100`, so the chat shows the rows in
            // the order of the array and the check below can compare sequences.
            for (var i = 0; i < rows.Length; i++)
                Store.ServerSet(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, rows[i].Id, new JObject
                {
                    ["id"] = rows[i].Id, ["teamId"] = team.id, ["userId"] = "pb", ["username"] = "Ben", ["message"] = rows[i].Text,
                    ["messageKey"] = rows[i].Key, ["messageType"] = 0, ["messageDate"] = now - 100 + i, ["liveGiveUsers"] = new JArray(), ["isDeleted"] = false,
                });
            _panel.ReloadPanelData();
            PumpUntil(() => rows.All(r => _panel.shownMessages.Any(m => m.id == r.Id)));
            GameLoop.RunFrames(2);

            var bubbles = _panel.list!.content!.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == "Message").Select(t => t.text).ToList();
            // The labels are narrowed to the expected texts, so other lines in the chat do not
            // matter. A missing, repeated or misplaced row still fails.
            Assert.Equal(rows.Select(r => r.Shown), bubbles.Where(b => rows.Any(r => r.Shown == b)));
        }
        finally
        {
            Quenvale.Game.Foundation.Localization.LocalizationManager.SetLanguage(Quenvale.Game.Foundation.Localization.Language.ENGLISH);
        }
    }

    [Fact]
    public void A_team_mates_markup_is_shown_as_typed_and_a_line_of_200_emoji_wraps_inside_its_bubble()
    {
        var team = Team.CreateNew("Hawks", 2, "", 1)!;
        PumpUntil(() => _manager.messageListener is not null && Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null);
        _panel.ReloadPanelData();
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        var markup = "<color=red>red?</color> <b>bold?</b>";
        // Each of these emoji takes two UTF-16 units, so the string is 400 units long and has no
        // space at which it could wrap.
        var emoji = string.Concat(Enumerable.Repeat("\U0001F600", 200));
        // Writes a plain chat line from Ben's id on the server side. The shown name is a parameter
        // so that markup can be tried there too.
        void Line(string id, string user, string text, int at) => Store.ServerSet(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, id, new JObject
        {
            ["id"] = id, ["teamId"] = team.id, ["userId"] = "pb", ["username"] = user, ["message"] = text, ["messageType"] = 0,
            ["messageDate"] = now + at, ["liveGiveUsers"] = new JArray(), ["isDeleted"] = false,
        });
        Line("markup", "<color=red>Ben</color>", markup, 1);
        Line("emoji", "Ben", emoji, 2);
        PumpUntil(() => _panel.shownMessages.Any(m => m.id == "emoji") && _panel.shownMessages.Any(m => m.id == "markup"));
        GameLoop.RunFrames(2);

        var labels = _panel.list!.content!.gameObject.GetComponentsInChildren<Text>(includeInactive: true);
        // `Single` requires exactly one message label whose text is the typed string, tags
        // included.
        var shownMarkup = labels.Single(t => t.gameObject.name == "Message" && t.text == markup);
        // With rich text off the tags are ordinary characters, which is why `plainText` below
        // equals the input instead of losing them.
        Assert.False(shownMarkup.supportRichText);
        Assert.Equal(markup, shownMarkup.plainText);
        Assert.Contains(labels, t => t.gameObject.name == "Name" && t.plainText == "<color=red>Ben</color>");

        var shownEmoji = labels.Single(t => t.gameObject.name == "Message" && t.text == emoji);
        var box = shownEmoji.rectTransform.rect;
        var size = shownEmoji.EffectiveFontSize();
        // Wraps the text again with the label's own font size and width to see where the lines
        // break. `breakWords` is needed because the line is one long word.
        var lines = TextMeasure.WrapLines(emoji, size, box.width, breakWords: true);
        Assert.True(lines.Count > 1);
        // The 0.01 allows for rounding in the measured widths.
        Assert.All(lines, l => Assert.True(TextMeasure.Current.LineWidth(l, size, false) <= box.width + 0.01f, l.Length + " units run past the bubble"));
        // A break between the two units of an emoji would leave half a character at the end of one
        // line and half at the start of the next, and neither is well-formed text.
        Assert.All(lines, l => Assert.True(Quenvale.Game.Cloud.Store.DocumentText.IsWellFormed(l), "an emoji cut in two"));
        Assert.True(shownEmoji.FitsRect(), "the lines run past the bubble's foot");
        // The label must also fit its parent, or lines that fit the label could still stick out of
        // the drawn bubble.
        var bubble = ((RectTransform)shownEmoji.transform.parent!).rect;
        Assert.True(box.height <= bubble.height && box.width <= bubble.width);
    }

    /// <summary>
    /// The panel gets a fixed size first, because the test needs twenty lines to be taller than the
    /// view. If they all fitted, the top and the end would be the same place and the two cases
    /// could not differ.
    /// </summary>
    [Fact]
    public void A_player_reading_older_lines_stays_there_when_a_message_arrives_and_one_at_the_end_follows_it()
    {
        ((RectTransform)_panel.transform).sizeDelta = new System.Numerics.Vector2(1080, 1920);
        var team = Team.CreateNew("Hawks", 2, "", 1)!;
        PumpUntil(() => _manager.messageListener is not null && Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null);
        _panel.ReloadPanelData();
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        void Say(string id, int date) => Store.ServerSet(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, id, JObject.Parse(
            $"{{\"id\":\"{id}\",\"teamId\":\"{team.id}\",\"userId\":\"pb\",\"username\":\"Ben\",\"message\":\"hi\",\"messageType\":0,\"messageDate\":{date},\"liveGiveUsers\":[],\"isDeleted\":false}}"));
        // The dates run from `now - 1000` to `now - 981`, so the two later messages sort after all
        // of these.
        for (var i = 0; i < 20; i++) Say("old" + i, now - 1000 + i);
        PumpUntil(() => _panel.shownMessages.Count == 20);
        var content = _panel.list!.content!;
        // A freshly loaded chat starts at its end, to within one unit.
        Assert.True(_panel.list.IsNearEnd(1f));

        // Scrolled back to the first lines: a new message keeps the list where it is, without its grow-in.
        content.anchoredPosition = System.Numerics.Vector2.Zero;
        Say("new1", now + 1);
        PumpUntil(() => _panel.shownMessages.Count == 21);
        // Position zero is the top of the list. The new message is counted in `shownMessages` but
        // must not move the view.
        Assert.Equal(0f, content.anchoredPosition.Y);
        // Full size at once: there is no grow-in for a message added out of the reader's sight.
        Assert.Equal(1f, content.GetChild(content.childCount - 1).Find("Bubble")!.localScale.X);

        // Back at the end: the next one pulls the list along and grows in.
        _panel.list.ScrollToEnd();
        Say("new2", now + 2);
        PumpUntil(() => _panel.shownMessages.Count == 22);
        Assert.True(_panel.list.IsNearEnd(1f));
        Assert.True(content.GetChild(content.childCount - 1).Find("Bubble")!.localScale.X < 1f);
    }

    [Fact]
    public void The_own_team_view_shows_the_team_reward_slider_only_while_the_player_takes_part_in_a_running_event()
    {
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        // The event began 100 seconds ago and ends a day from now, so it is running throughout the
        // test. Its only reward is due at 10 points.
        Data.Config.Config.SetRemoteForTests(new Data.Config.Config
        {
            TeamEvent = new Data.Config.TeamEventConfig
            {
                isActive = true, minLevel = 1, controlType = Data.Config.ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
                teamRewards = new List<Data.Config.SliderReward> { new() { score = 10, rewardIndex = 0, rewards = new[] { new Data.Config.Reward(Data.Config.ItemType.Token, 5) } } },
            },
        });
        // The config and the app each have their own way to the player, and both must lead to Ann.
        Data.Config.ConfigBindings.Player = () => _ann;
        Shell.App.user = _ann;
        var manager = new GameObject("Events").AddComponent<Quenvale.Game.Events.EventManager>();
        try
        {
            manager.SetControllersForTests(new[] { (Quenvale.Game.Events.EventType.Team, (Quenvale.Game.Events.BaseEventController)new Quenvale.Game.Events.TeamEventController()) });
            _ann.canJoinTeamEvent = true;
            var team = Team.CreateNew("Hawks", 2, "", 1)!;
            // 12 points are past the reward's 10, so the first slider layout must be claimable.
            team.eventScore = 12;
            PumpUntil(() => _manager.messageListener is not null);
            _panel.Init();
            Assert.True(_panel.teamEventSlider!.gameObject.activeSelf);
            Assert.True(_panel.teamEventSlider.layouts[0].isClaimable);

            // The event is still running and only Ann's part in it changes, so this is what hides
            // the slider.
            _ann.canJoinTeamEvent = false;
            _panel.Init();
            Assert.False(_panel.teamEventSlider.gameObject.activeSelf);
        }
        finally
        {
            EngineObject.Destroy(manager.gameObject);
            Shell.App.user = null;
        }
    }

    /// <summary>A join that cannot be made: the card's Join button answers with a toast and is usable again.</summary>
    [Theory]
    [InlineData("offline", "t", "NEED_CONNECTION")]
    [InlineData("closed", "t", "TEAMS_TEAM_GONE_SNACKBAR")]
    [InlineData("missing", "gone", "TEAMS_TEAM_GONE_SNACKBAR")]
    public void A_join_the_team_card_cannot_make_answers_with_a_message_and_leaves_join_usable(string why, string teamId, string term)
    {
        // The popup needs a screen size, an asset catalogue and a whole UI, which the constructor
        // does not set up for the other tests.
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        try
        {
            // The card is opened from the suggestions, as a player would, or for a team a cached board still lists.
            _panel.Init();
            PumpUntil(() => _panel.shownTeams.Count == 1);
            // The "gone" team exists only as this object and was never in the store.
            var shown = teamId == "t" ? _panel.shownTeams[0] : new Team { id = teamId, name = "Gone", avatar = 2 };
            UIController.ShowPage<TeamInfoPopup>(p => p.Init(shown));
            GameLoop.RunFrames(2);
            var card = UIController.GetPage<TeamInfoPopup>()!;
            Assert.True(card.joinButton!.gameObject.activeSelf);

            // The obstacle is put in place only after the card is open with a visible Join button.
            // Done earlier, it could change what the card shows, and there might be nothing to
            // click.
            if (why == "offline") _host.Online = false;
            if (why == "closed")
            {
                var doc = Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, "t")!;
                doc["isDeleted"] = true;
                Store.ServerSet(FirestoreManager.TEAM_COLLECTION_NAME, "t", doc);
            }
            // Clears earlier messages, so a snackbar found after the click must be the answer to
            // it.
            App.snackbars?.Clear();
            card.joinButton.onClick.Invoke();
            // Waits for both signs together, because the button is also usable before the join has
            // been tried.
            PumpUntil(() => card.joinButton.interactable && App.snackbars is { Count: > 0 });

            Assert.Equal(UserServices.Translate(term), App.snackbars![^1].mMessage);
            Assert.Null(_ann.teamId);
            Assert.True(card.IsPageDisplayed);
            // A failed join must leave no half of itself behind, neither a team id on Ann nor her
            // id in the team's list.
            Assert.DoesNotContain("pa", Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, "t")!["memberIds"]!.Select(t => (string)t!));
        }
        finally
        {
            EngineObject.Destroy(ui.gameObject);
        }
    }
}

/*
 * Drives the Teams tab as a small state machine over one shared list. Build must run first, as it
 * creates the layouts, the list and the inputs; Init then picks the state from level, connection
 * and membership, and ShowTeamsItem makes it visible. The list is refilled whole, with teams by
 * ShowTeams or with chat by UpdateTeamMessageData. Cloud answers and events arrive later, so their
 * handlers check what is shown before they redraw. Giving a life also runs a coin animation,
 * during which the player's coin display updates are held back.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Foundation.Ui.Overlays;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Social;

/// <summary>
/// The Teams tab: locked below the opening level, a no-connection card offline, the suggested and found teams for a
/// player without a team (with search and create), or the player's team card with its chat, the chat input and the
/// life request. The list shows teams, members or the chat by turns.
/// </summary>
public sealed class TeamsPanel : UIPanel
{
    /// <summary>
    /// What the list was last filled with. Late cloud answers and chat events compare it before
    /// they refill the list.
    /// </summary>
    public enum TeamScrollerData { Message = 0, Team = 1, Users = 2 }

    /// <summary>
    /// The states of the tab; each has its own layout in _layouts, and only one is active at a
    /// time.
    /// </summary>
    public enum TeamsItem { Lock, NoConnection, Loading, Search, MyTeam }

    /// <summary>
    /// Counted after trimming, so "ab " is too short; an empty text is not refused but brings the
    /// suggestions back.
    /// </summary>
    public const int MinSearchLength = 3;
    /// <summary>
    /// With this many lives already in the bank, asking for more is refused.
    /// </summary>
    public const int LivesBankLimit = 10;
    /// <summary>
    /// The wait between two life requests in seconds: 14400 is 4 hours.
    /// </summary>
    public const int HeartRequestSeconds = 14400;

    private static TeamsPanel? _instance;
    /// <summary>
    /// The second test asks the engine object itself, so a panel that was destroyed but is still
    /// referenced reads as null.
    /// </summary>
    public static TeamsPanel? instance => _instance is { } p && p ? p : null;

    public TeamScrollerData currentScrollerData { get; private set; } = TeamScrollerData.Team;
    public TeamsItem shownItem { get; private set; } = TeamsItem.Loading;
    public TeamList? list { get; private set; }
    public Text? txtHeader { get; private set; }
    public InputField? searchInput { get; private set; }
    public InputField? messageInput { get; private set; }
    public Button? askLivesButton { get; private set; }
    public Button? leaveButton { get; private set; }
    public TeamBadge? myTeamBadge { get; private set; }
    /// <summary>The team event's reward slider of the own-team view, shown while the player takes part.</summary>
    public EventsUi.TeamEventRewardedSliderLayout? teamEventSlider { get; private set; }
    public Text? txtMyTeamName { get; private set; }
    public Text? txtMyTeamInfo { get; private set; }
    /// <summary>The coin counter that slides in from the top while lives are sent.</summary>
    public RectTransform? rtCoinLayout { get; private set; }
    public Text? txtCoin { get; private set; }
    public Image? imgCoin { get; private set; }
    /// <summary>
    /// Both positions are measured from the tab's top edge, where the counter is anchored: negative
    /// is below the edge, positive above it.
    /// </summary>
    public const float CoinLayoutShownY = -80f;
    public const float CoinLayoutHiddenY = 87f;
    /// <summary>
    /// A copy of the teams last given to ShowTeams, in list order.
    /// </summary>
    public List<Team> shownTeams { get; } = new();
    public List<TeamMessage> shownMessages { get; } = new();

    /// <summary>
    /// Filled by Build with one entry for each TeamsItem; ShowTeamsItem switches them by key.
    /// </summary>
    private readonly Dictionary<TeamsItem, GameObject> _layouts = new();
    private RectTransform? _listArea;
    /// <summary>
    /// The manager whose events this panel holds. It is kept apart from Cloud so that the handlers
    /// come off the same object they were put on, even if GetInstance has since begun to return
    /// another.
    /// </summary>
    private FirestoreManager? _subscribed;
    /// <summary>
    /// Seconds gathered since the ask-lives button was last refreshed.
    /// </summary>
    private float _tick;

    static TeamsPanel()
    {
        // The static reference outlives a game loop reset, so it is dropped here.
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A newer panel may have taken the static place in its Awake; the old one must not clear
        // it on its way out.
        if (ReferenceEquals(_instance, this)) _instance = null;
        Unsubscribe();
    }

    private static FirestoreManager? Cloud => FirestoreManager.GetInstance();
    private static User? Me => Cloud?.host.CurrentUser;

    /// <summary>
    /// Call once, before Init or ReloadPanelData: without it there are no layouts to switch and no
    /// list to fill.
    /// </summary>
    public void Build()
    {
        var root = (RectTransform)transform;
        var title = UiStyle.Element("Title", root, Vector2.Zero, new Vector2(700, 130));
        title.anchorMin = title.anchorMax = new Vector2(0.5f, 1f);
        title.anchoredPosition = new Vector2(0, -90);
        var ribbon = UiStyle.Panel("Ribbon", title, Vector2.Zero, new Vector2(700, 120), UiStyle.Header, 60);
        ribbon.raycastTarget = false;
        txtHeader = UiStyle.OutlinedLabel("Text", ribbon.rectTransform, ScriptLocalization.TEAMS_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, Vector2.Zero, new Vector2(640, 110));

        _layouts[TeamsItem.Lock] = Card(root, "LockLayout", "gen:lock?s=160&c=#8A94A6", ScriptLocalization.TEAMS_LOCKED_DESC);
        _layouts[TeamsItem.NoConnection] = Card(root, "NoConnectionLayout", "gen:circle?s=160&c=#8A94A6", ScriptLocalization.TEAMS_NO_CONNECTION_DESC);
        _layouts[TeamsItem.Loading] = Card(root, "LoadingLayout", "gen:ring?s=160&c=#6C4FD8", ScriptLocalization.GENERAL_LOADING);
        _layouts[TeamsItem.Search] = BuildSearch(root);
        _layouts[TeamsItem.MyTeam] = BuildMyTeam(root);

        _listArea = UiStyle.Stretched("List", root);
        list = TeamList.Create(_listArea);
        BuildCoinLayout(root);
        // Comes last because it needs the layouts and the list area. The tab reads as loading
        // until Init decides.
        ShowTeamsItem(TeamsItem.Loading);
    }

    private void BuildCoinLayout(RectTransform root)
    {
        var pill = UiStyle.Panel("CoinLayout", root, Vector2.Zero, new Vector2(300, 96), Shell.MainScreen.HomeArt.HeaderPill, 48);
        pill.raycastTarget = false;
        rtCoinLayout = pill.rectTransform;
        rtCoinLayout.anchorMin = rtCoinLayout.anchorMax = new Vector2(0.5f, 1f);
        rtCoinLayout.anchoredPosition = new Vector2(330, CoinLayoutHiddenY);
        imgCoin = Shell.MainScreen.HomeArt.Icon("Coin", rtCoinLayout, "Pictures/coin", new Vector2(-110, 2), 110);
        txtCoin = UiStyle.Label("Amount", rtCoinLayout, "0", UiStyle.FontBody, Color.white, new Vector2(40, 0), new Vector2(190, 80), bold: true);
        txtCoin.wrap = false;
    }

    /// <summary>The coin counter slides in with the player's coins and slides out 2.5 s after the last call.</summary>
    public void AnimateCoinLayout()
    {
        if (rtCoinLayout is null) return;
        // While the flag is off a coin is still on its way, so the text stays as it is; FlyCoin's
        // landing step writes the new amount.
        if (Me is { isUpdateUIEnabled: true } me && txtCoin is not null) txtCoin.text = me.coins.ToString(CultureInfo.InvariantCulture);
        // A slide still running, in or out, is stopped first; otherwise two tweens would move the
        // same Y.
        Tweens.Kill(rtCoinLayout);
        rtCoinLayout.AnchorMoveYTo(CoinLayoutShownY, 0.5f);
        // Replacing the pending step restarts the 2.5 s wait, so several gifts in a row keep the
        // counter down until after the last.
        _coinUp?.Cancel();
        _coinUp = Scheduler.After(2.5f, AnimateCoinLayoutUp, this);
    }

    /// <summary>
    /// Ends what GiveLife began: slides the counter out and lets the coin displays update again.
    /// </summary>
    public void AnimateCoinLayoutUp()
    {
        _coinUp = null;
        if (rtCoinLayout is null) return;
        rtCoinLayout.AnchorMoveYTo(CoinLayoutHiddenY, 0.5f);
        if (Me is { } me)
        {
            // Set before the event is raised, so a listener that looks at the flag already finds
            // updates allowed.
            me.isUpdateUIEnabled = true;
            me.onCoinChangedAction.Invoke();
        }
    }

    /// <summary>
    /// The slide-out still waiting to run, or null when none is.
    /// </summary>
    private ScheduledStep? _coinUp;

    /// <summary>
    /// The common shape of the lock, no-connection and loading states: an icon over one text, with
    /// nothing to press.
    /// </summary>
    private static GameObject Card(RectTransform root, string name, string iconKey, string text)
    {
        var card = UiStyle.Panel(name, root, new Vector2(0, 120), new Vector2(860, 520), UiStyle.Paper);
        UiStyle.Picture("Icon", card.rectTransform, Foundation.Assets.GamePictures.Get(iconKey), new Vector2(0, 110), new Vector2(160, 160));
        UiStyle.Label("Text", card.rectTransform, text, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -110), new Vector2(780, 220));
        return card.gameObject;
    }

    /// <summary>
    /// The bar above the team list. Submitting the field and pressing the button both end in
    /// Search, so the length rules hold for either way.
    /// </summary>
    private GameObject BuildSearch(RectTransform root)
    {
        var bar = UiStyle.Element("SearchLayout", root, Vector2.Zero, new Vector2(1000, 330));
        bar.anchorMin = bar.anchorMax = new Vector2(0.5f, 1f);
        bar.anchoredPosition = new Vector2(0, -330);
        UiStyle.Label("Desc", bar, ScriptLocalization.TEAMS_DESC, UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, 110), new Vector2(960, 100));
        var field = UiStyle.Panel("SearchInput", bar, new Vector2(-170, -10), new Vector2(620, 110), Color.white, UiStyle.RadiusSmall);
        var placeholder = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.TEAMS_TEAM_NAME_PLACEHOLDER, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(580, 90));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(580, 90));
        searchInput = field.gameObject.AddComponent<InputField>();
        searchInput.textComponent = typed;
        searchInput.placeholder = placeholder;
        searchInput.characterLimit = 24;
        searchInput.onValidateInput = InputValidator.OnValidateInput;
        searchInput.onSubmit.AddListener(_ => Search());
        UiStyle.Button("SearchButton", bar, ScriptLocalization.GENERAL_SEARCH, ColorType.Blue, new Vector2(320, -10), new Vector2(330, 120), Search);
        UiStyle.Button("CreateButton", bar, ScriptLocalization.TEAMS_CREATE, ColorType.Green, new Vector2(0, -135), new Vector2(520, 110),
            () =>
            {
                // A team is founded under the player's own name, never the default one.
                if (!Shell.Settings.ProfilePopup.AskForNameFromTeamsTab(Me, OpeningLevel)) UIController.ShowPage<CreateTeamPopup>(p => p.Init());
            });
        return bar.gameObject;
    }

    /// <summary>
    /// The own-team view. The card fills the tab, its head and slider hang from the top edge and
    /// the message input from the bottom edge, so they keep their places at any screen height; the
    /// list lies between them.
    /// </summary>
    private GameObject BuildMyTeam(RectTransform root)
    {
        var card = UiStyle.Element("MyTeamLayout", root, Vector2.Zero, new Vector2(1000, 1920));
        card.anchorMin = Vector2.Zero;
        card.anchorMax = Vector2.One;
        // Together with the corner anchors this makes the card exactly as large as the tab; the
        // size given at its creation no longer counts.
        card.sizeDelta = Vector2.Zero;
        var head = UiStyle.Panel("TeamCard", card, Vector2.Zero, new Vector2(1000, 210), UiStyle.Paper);
        head.rectTransform.anchorMin = head.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        head.rectTransform.anchoredPosition = new Vector2(0, -270);
        myTeamBadge = TeamBadge.Create(head.rectTransform, 1, new Vector2(-400, 0), 160);
        txtMyTeamName = UiStyle.Label("Name", head.rectTransform, "", UiStyle.FontTitle - 8, UiStyle.Ink, new Vector2(-60, 40), new Vector2(500, 80), bold: true, alignment: TextAnchor.MiddleLeft);
        txtMyTeamInfo = UiStyle.Label("Info", head.rectTransform, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(-60, -40), new Vector2(500, 70), alignment: TextAnchor.MiddleLeft);
        UiStyle.Button("InfoButton", head.rectTransform, ScriptLocalization.TEAM_MEMBER_TEXT, ColorType.Blue, new Vector2(340, 45), new Vector2(260, 90), OpenMyTeamInfo);
        leaveButton = UiStyle.Button("LeaveButton", head.rectTransform, ScriptLocalization.TEAMS_LEAVE, ColorType.Red, new Vector2(340, -50), new Vector2(260, 90),
            ConfirmationPopup.OpenLeaveTeam);

        teamEventSlider = EventsUi.RewardedSlider.Create<EventsUi.TeamEventRewardedSliderLayout>(card, Vector2.Zero, 760);
        var sliderRt = (RectTransform)teamEventSlider.transform;
        sliderRt.anchorMin = sliderRt.anchorMax = new Vector2(0.5f, 1f);
        sliderRt.anchoredPosition = new Vector2(0, -470);
        // Hidden until FillTeamEventSlider finds an event to show; ShowTeamsItem reads this active
        // state to place the list.
        teamEventSlider.gameObject.SetActive(false);

        var input = UiStyle.Panel("MessageInputLayout", card, Vector2.Zero, new Vector2(1000, 150), UiStyle.Paper);
        input.rectTransform.anchorMin = input.rectTransform.anchorMax = new Vector2(0.5f, 0f);
        input.rectTransform.anchoredPosition = new Vector2(0, 100);
        var field = UiStyle.Panel("MessageInput", input.rectTransform, new Vector2(-200, 0), new Vector2(560, 110), Color.white, UiStyle.RadiusSmall);
        var placeholder = UiStyle.Label("Placeholder", field.rectTransform, ScriptLocalization.TEAMS_MESSAGE_PLACEHOLDER, UiStyle.FontSmall, UiStyle.InkSoft, Vector2.Zero, new Vector2(520, 90));
        var typed = UiStyle.Label("Text", field.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(520, 90));
        messageInput = field.gameObject.AddComponent<InputField>();
        messageInput.textComponent = typed;
        messageInput.placeholder = placeholder;
        messageInput.characterLimit = 120;
        messageInput.onValidateInput = InputValidator.OnValidateMessage;
        messageInput.onSubmit.AddListener(_ => SendMessage());
        UiStyle.PictureButton("SendButton", input.rectTransform, Foundation.Assets.GamePictures.Get("gen:arrow?s=96&c=#FFFFFF&d=right"), ColorType.Green,
            new Vector2(150, 0), new Vector2(130, 110), SendMessage);
        askLivesButton = UiStyle.Button("AskLivesButton", input.rectTransform, ScriptLocalization.TEAMS_ASK_LIVES, ColorType.Purple, new Vector2(365, 0), new Vector2(250, 110), AskLives);
        return card.gameObject;
    }

    public override void Initialise()
    {
        base.Initialise();
        Subscribe();
    }

    /// <summary>
    /// Attaches to the current cloud manager once. Repeated calls with the same manager do nothing,
    /// and with a different one the old handlers are removed first, so a chat change is not handled
    /// twice.
    /// </summary>
    private void Subscribe()
    {
        if (Cloud is not { } cloud || ReferenceEquals(cloud, _subscribed)) return;
        Unsubscribe();
        _subscribed = cloud;
        cloud.TeamMessagesChanged += OnTeamMessagesChanged;
        cloud.KickedFromTeam += OnKicked;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } cloud) return;
        cloud.TeamMessagesChanged -= OnTeamMessagesChanged;
        cloud.KickedFromTeam -= OnKicked;
        _subscribed = null;
    }

    // The kick reaches a player on any tab: the badge turns to "!" at once, the tab redraws only while it shows.
    private void OnKicked()
    {
        RefreshBadge();
        if (IsPanelDisplayed) Init();
    }

    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        // Tried again on each opening, as the manager may not have existed yet, or may have been
        // another one, when Initialise ran.
        Subscribe();
        Shell.Settings.ProfilePopup.AskForNameFromTeamsTab(Me, OpeningLevel);
        Init();
    }

    public override void OnConnectionStateChanged(bool isOnline)
    {
        // A hidden tab is left alone; ReloadPanelData chooses the state afresh when it opens.
        if (!IsPanelDisplayed) return;
        if (isOnline) Init();
        else ShowTeamsItem(TeamsItem.NoConnection);
    }

    /// <summary>
    /// The cloud host's answer counts first. The reachability manager is asked only when there is
    /// no cloud or no current answer from it, and with neither the tab counts as offline.
    /// </summary>
    private static bool IsOnline => Cloud?.host.IsOnline ?? InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    /// <summary>
    /// The level from the configuration if it is above 0, else 12; a missing section or a
    /// configured 0 therefore both give 12.
    /// </summary>
    public static int OpeningLevel => Data.Config.Config.Current?.MinLevels?.teamsOpeningLevel is > 0 and var l ? l : 12;

    /// <summary>Chooses the tab's state from the player's level, the connection and the membership.</summary>
    public void Init()
    {
        RefreshBadge();
        var me = Me;
        // The level is tested before the connection, so a player below the opening level sees the
        // lock even when offline. The opening level itself is enough to enter.
        if (me is null || me.level < OpeningLevel)
        {
            ShowTeamsItem(TeamsItem.Lock);
            return;
        }
        if (!IsOnline)
        {
            ShowTeamsItem(TeamsItem.NoConnection);
            return;
        }
        // The player has a team id but the team's record is not loaded yet: show loading, fetch it
        // and choose the state again when the answer comes.
        if (me.IsTeamMember() && me.IsEmptyTeam())
        {
            ShowTeamsItem(TeamsItem.Loading);
            // Kept for the answer: if the player has changed team meanwhile, a missing old team
            // must not make them leave the new one.
            var teamId = me.teamId!;
            Cloud!.GetTeam(teamId, team =>
            {
                if (team is null)
                {
                    // A stale team id: the team is gone, so the player has none.
                    Snackbar.Show(ScriptLocalization.TEAMS_NO_TEAM, 2f);
                    Log.Error("Teams tab: the player's team " + teamId + " was not found");
                    if (Me is { } player && player.teamId == teamId) player.ExitTeam();
                }
                else if (Cloud?.messageListener is null) Cloud?.ListenTeamMessage();
                // Runs whether the team was found or not, so the state follows from what the
                // player holds now.
                Init();
            });
            return;
        }
        if (me.IsTeamMember())
        {
            // Must come before ShowTeamsItem: it switches the event slider on or off, and
            // ShowTeamsItem reads that to decide how far down the list starts.
            FillMyTeam((Team)me.myTeam!);
            ShowTeamsItem(TeamsItem.MyTeam);
            // Only one listener is started; returning to the tab keeps the one already running.
            if (Cloud!.messageListener is null) Cloud.ListenTeamMessage();
            UpdateTeamMessageData();
            return;
        }
        // The state is set before the teams are asked for, because the refreshed answer is drawn
        // only while Search is shown.
        ShowTeamsItem(TeamsItem.Search);
        UpdateTeamsData();
    }

    /// <summary>Shows exactly one layout and lays the list out under it.</summary>
    public void ShowTeamsItem(TeamsItem item)
    {
        shownItem = item;
        foreach (var (key, go) in _layouts) go.SetActive(key == item);
        if (txtHeader is not null)
            txtHeader.text = item == TeamsItem.MyTeam ? ScriptLocalization.TEAMS_MY_TEAM_TITLE : ScriptLocalization.TEAMS_TITLE;
        if (_listArea is null) return;
        // The lock, no-connection and loading cards stand alone, so the list is hidden behind
        // them.
        var listed = item is TeamsItem.Search or TeamsItem.MyTeam;
        _listArea.gameObject.SetActive(listed);
        // In the own-team view the list ends 190 above the bottom to leave the message input free;
        // elsewhere a margin of 40 is enough.
        _listArea.offsetMin = new Vector2(40, item == TeamsItem.MyTeam ? 190 : 40);
        var withSlider = item == TeamsItem.MyTeam && teamEventSlider is not null && teamEventSlider.gameObject.activeSelf;
        // The list's top, measured down from the tab's top: 510 under the search bar, 390 under
        // the team card, or 570 when the event slider takes another 180 below the card.
        _listArea.offsetMax = new Vector2(-40, item == TeamsItem.MyTeam ? withSlider ? -570 : -390 : -510);
    }

    /// <summary>
    /// Writes the team into the card, the ask-lives button and the event slider. The member count
    /// comes from the id list if the record has one, else from the stored number.
    /// </summary>
    private void FillMyTeam(Team team)
    {
        myTeamBadge?.Set(team.avatar);
        if (txtMyTeamName is not null) txtMyTeamName.AsPlayerText().text = team.name ?? "";
        if (txtMyTeamInfo is not null)
            txtMyTeamInfo.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}   {2}", team.memberIds?.Count ?? team.memberCount, Team.MaxMembers,
                ScriptLocalization.TEAMS_INFO_WEEKLY_HELPS.Replace(LocalParam.PARAM, team.weeklyHelps.ToString(CultureInfo.InvariantCulture)));
        InitAskLivesButton(IsRequestAllowed(Me));
        FillTeamEventSlider(team);
        // The notices so far are what this read of the team counted.
        RefreshTeamOnMembershipNotices();
    }

    /// <summary>The team reward slider shows while the event runs for the player and something is left to claim.</summary>
    private void FillTeamEventSlider(Team team)
    {
        if (teamEventSlider is null) return;
        var c = Events.TeamEventController.Current;
        // All the conditions must hold: a controller with an active configuration, an event that
        // is running and available, a player allowed to join, and a reward still unclaimed.
        var shown = c is not null && c.EventConfig is { isActive: true } && c.IsActive() && c.IsAvailable() && Me is { canJoinTeamEvent: true }
                    && !c.IsClaimableCompleted();
        teamEventSlider.gameObject.SetActive(shown);
        if (shown)
        {
            // The controller is handed over before Show fills the slider with the rewards and the
            // team's score.
            teamEventSlider.eventController = c;
            teamEventSlider.Show(c!.EventConfig!.teamRewards ?? new List<Data.Config.SliderReward>(), team.eventScore);
        }
        // Needed when the card is refilled while already on screen. On the first fill shownItem is
        // still another state, and the ShowTeamsItem call that follows sets the same offset.
        if (_listArea is not null && shownItem == TeamsItem.MyTeam) _listArea.offsetMax = new Vector2(-40, shown ? -570 : -390);
    }

    private void OpenMyTeamInfo()
    {
        // Does nothing until the team's full record is loaded.
        if (Me?.myTeam is Team team) UIController.ShowPage<TeamInfoPopup>(p => p.Init(team));
    }

    // ---- teams ----

    /// <summary>The suggestions: the cached list at once, then the refreshed one.</summary>
    public void UpdateTeamsData()
    {
        if (Cloud is not { } cloud) return;
        // Drawn straight from the cache so the list is not blank while the request runs; the cache
        // may be empty, which shows the no-team row.
        ShowTeams(cloud.teams);
        cloud.GetDefaultTeams(_ =>
        {
            // The player may have joined a team or gone offline by the time the answer comes;
            // drawing teams then would overwrite the chat or fill a hidden list.
            if (currentScrollerData == TeamScrollerData.Team && shownItem == TeamsItem.Search) ShowTeams(cloud.teams);
        });
    }

    /// <summary>
    /// Three cases by trimmed length: empty returns to the suggestions, 1 or 2 characters only show
    /// a hint and leave the list as it is, and 3 or more ask the cloud.
    /// </summary>
    private void Search()
    {
        var text = searchInput?.text.Trim() ?? "";
        if (text.Length == 0)
        {
            UpdateTeamsData();
            return;
        }
        if (text.Length < MinSearchLength)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_REQ_CHARACTER_SNACKBAR, 2f);
            return;
        }
        Cloud?.SearchTeam(text, found =>
        {
            // A result that comes after the tab has left the search state is dropped.
            if (shownItem == TeamsItem.Search) ShowTeams(found);
        });
    }

    /// <summary>The list shows these teams, from the top.</summary>
    public void ShowTeams(IReadOnlyList<Team> teams)
    {
        currentScrollerData = TeamScrollerData.Team;
        shownTeams.Clear();
        shownTeams.AddRange(teams);
        if (list is null) return;
        // Set before the rows, as TeamList adds the margin while it places each one. The chat uses
        // a smaller one.
        list.bottomMargin = 80;
        list.Clear();
        // An empty result gets one row that says so; the loop below then adds nothing.
        if (teams.Count == 0)
        {
            var row = list.Add("Empty", 160);
            UiStyle.Label("Text", row, ScriptLocalization.TEAMS_NO_TEAM, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(900, 140));
        }
        foreach (var team in teams) TeamItemLayout.Create(list.Add("Team", TeamItemLayout.Height), team, () => OpenTeam(team));
        list.ScrollToTop();
        Log.Info("Teams list shows " + teams.Count + " teams");
    }

    /// <summary>
    /// Reads the team again before opening its popup, since the list's entry may be old; a team
    /// that no longer exists gives a message instead. Entries without an id are ignored.
    /// </summary>
    private static void OpenTeam(Team team)
    {
        if (Cloud is not { } cloud || string.IsNullOrEmpty(team.id)) return;
        cloud.GetTeam(team.id, fetched =>
        {
            if (fetched is null)
            {
                Snackbar.Show(ScriptLocalization.TEAMS_NO_TEAM, 2f);
                return;
            }
            fetched.UpdateTeamNullValue();
            UIController.ShowPage<TeamInfoPopup>(p => p.Init(fetched));
        });
    }

    // ---- chat ----

    /// <summary>The Teams tab's badge: a member's open requests of others still unanswered, "!" for a player without a team.</summary>
    public static void RefreshBadge()
    {
        if (Shell.MainScreen.TabBar.sInstance is not { } bar) return;
        var me = Me;
        // Null means no badge text: it stays so below the opening level, offline, and for a member
        // with no open requests.
        string? text = null;
        var color = Foundation.Ui.ColorType.Red;
        if (me is not null && me.level >= OpeningLevel && IsOnline)
        {
            var open = Cloud?.GetLiveBankMessageCount() ?? 0;
            // A member's waiting help requests are good news (green); a player without a team is nudged in red.
            if (me.IsTeamMember()) { color = Foundation.Ui.ColorType.Green; text = open > 0 ? open.ToString(CultureInfo.InvariantCulture) : null; }
            else text = "!";
        }
        bar.SetBadge(Shell.MainScreen.TabBarButtonType.Teams, text, color);
    }

    // Membership notices already seen for the team the player holds; those there when the card is first filled for a
    // team are what its record read already counted.
    private readonly HashSet<string> _seenMembershipNotices = new();
    /// <summary>
    /// The team the seen notices belong to. A different id in RefreshTeamOnMembershipNotices starts
    /// the set again.
    /// </summary>
    private string? _membershipNoticesTeamId;

    /// <summary>
    /// A join, leave or kick notice that arrives after the team was read changes its members: the team is read again so
    /// the card's count is the team's, not the one of the player's start.
    /// </summary>
    private void RefreshTeamOnMembershipNotices()
    {
        if (Cloud is not { } cloud || Me?.myTeam is not Team team || string.IsNullOrEmpty(team.id)) return;
        // True on the first pass for a team: the notices present are only noted, not acted on.
        // With three old notices the first pass stores three ids and stops; a fourth on a later
        // pass causes one read of the team.
        var baseline = _membershipNoticesTeamId != team.id;
        if (baseline)
        {
            _seenMembershipNotices.Clear();
            _membershipNoticesTeamId = team.id;
        }
        var fresh = false;
        // The order of the tests matters: Add comes before the baseline test, so ids are stored on
        // the first pass too. Add returns false for a known id, so each notice counts once.
        foreach (var m in cloud.TeamMessagesCopy())
            if (m.messageType is TeamMessageType.JOINED_TEAM or TeamMessageType.EXITED_TEAM or TeamMessageType.EJECT_TEAM
                && m.id is { } id && _seenMembershipNotices.Add(id) && !baseline)
                fresh = true;
        if (!fresh) return;
        var teamId = team.id;
        cloud.GetTeam(teamId, fetched =>
        {
            // The answer is used only if the player still holds the team that was asked for.
            if (fetched is null || Me?.myTeam is not Team held || held.id != teamId) return;
            // Only the member data is copied; the object the player holds stays the same, so other
            // references to it see the new count.
            held.memberCount = fetched.memberCount;
            held.memberIds = fetched.memberIds;
            // This calls RefreshTeamOnMembershipNotices again through FillMyTeam, but the ids are
            // already stored, so it ends there unless another notice has come in.
            if (shownItem == TeamsItem.MyTeam) FillMyTeam(held);
        });
    }

    /// <summary>Chat rows that have not appeared yet grow in: on for records the listener brought while the chat shows.</summary>
    public bool messageAnimActive { get; private set; }

    /// <summary>
    /// The badge and the member count are kept right whatever the tab shows; the chat rows are
    /// rebuilt only if the list holds the chat in the own-team view.
    /// </summary>
    private void OnTeamMessagesChanged(bool isReload, bool isFirstReload)
    {
        RefreshBadge();
        RefreshTeamOnMembershipNotices();
        if (currentScrollerData != TeamScrollerData.Message || shownItem != TeamsItem.MyTeam) return;
        // New records follow the chat's end only for a player reading near it; one reading older lines stays there.
        var follow = isFirstReload || (isReload && (list?.IsNearEnd(NearEndDistance) ?? true));
        // Switched on only around this one rebuild, which passes it to each row. Later rebuilds,
        // such as the one after a gift, then draw their rows without growth.
        messageAnimActive = follow;
        UpdateTeamMessageData(keepPosition: !follow);
        messageAnimActive = false;
    }

    /// <summary>The chat, oldest first, scrolled to its end.</summary>
    /// <summary>How far from the chat's end (about four rows) new records still pull the list to the end.</summary>
    public const float NearEndDistance = 600f;

    /// <summary>
    /// The form for callers outside the chat event: it rebuilds the rows and goes to the end.
    /// </summary>
    public void UpdateTeamMessageData() => UpdateTeamMessageData(false);

    private void UpdateTeamMessageData(bool keepPosition)
    {
        // Read before the rows are cleared, so a player reading older lines can be put back at the
        // same place.
        var position = list?.content?.anchoredPosition;
        currentScrollerData = TeamScrollerData.Message;
        shownMessages.Clear();
        // A copy, so a record the listener adds later does not change the rows being built here.
        shownMessages.AddRange(Cloud?.TeamMessagesCopy() ?? new List<TeamMessage>());
        if (list is null) return;
        list.bottomMargin = 40;
        list.Clear();
        var me = Me;
        if (shownMessages.Count == 0)
        {
            var row = list.Add("Empty", 140);
            UiStyle.Label("Text", row, ScriptLocalization.TEAMS_MESSAGE_DESC, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(900, 120));
        }
        foreach (var message in shownMessages)
        {
            switch (message.messageType)
            {
                case TeamMessageType.HELP:
                    // Declared before the row is made because the press handler needs the button
                    // that Create is only about to return. The handler reads the variable when
                    // pressed, and by then it is set.
                    Button? help = null;
                    help = TeamsAskLivesItemLayout.Create(list.Add("Help", TeamsAskLivesItemLayout.Height), message, me, m => GiveLife(m, help), messageAnimActive);
                    break;
                case TeamMessageType.MESSAGE:
                    // HeightOf stores its result in the record, so the row and the bubble inside
                    // it get the same height and the text is measured once.
                    TeamsMessageItemLayout.Create(list.Add("Message", TeamsMessageItemLayout.HeightOf(message)), message, message.userId == me?.id, messageAnimActive);
                    break;
                // Joins, leaves, kicks and the assistant changes all become notice rows, as would
                // a number the enum does not name.
                default:
                    TeamsWarningMessageItemLayout.Create(list.Add("Notice", TeamsWarningMessageItemLayout.Height), message, messageAnimActive);
                    break;
            }
        }
        // The old offset is restored as it was, counted from the top, so rows added below do not
        // move what the player is reading.
        if (keepPosition && position is { } at && list.content is { } content) content.anchoredPosition = at;
        else list.ScrollToEnd();
    }

    /// <summary>
    /// Sends the trimmed text and empties the field without waiting for the cloud. Text made only
    /// of spaces is not sent and stays in the field.
    /// </summary>
    private void SendMessage()
    {
        var text = messageInput?.text.Trim() ?? "";
        if (text.Length == 0) return;
        TeamMessage.SendTeamMessage(text, TeamMessageType.MESSAGE);
        messageInput!.text = "";
    }

    // ---- lives ----

    public static bool IsRequestAllowed(User? me) =>
        me is not null && Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - me.lastHeartRequestTime >= HeartRequestSeconds;

    /// <summary>
    /// Shows either the request label or the time left. A request made 14000 s ago leaves 400 s;
    /// the floor of 0 keeps a late call from showing a negative time.
    /// </summary>
    public void InitAskLivesButton(bool isActive)
    {
        if (askLivesButton is null) return;
        askLivesButton.interactable = isActive;
        var label = UiStyle.LabelOf(askLivesButton);
        if (isActive) label.text = ScriptLocalization.TEAMS_ASK_LIVES;
        else if (Me is { } me)
            label.text = Foundation.Dates.DateUtils.GetTimeString(Math.Max(0, HeartRequestSeconds - (Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - me.lastHeartRequestTime)), true, false, false);
    }

    /// <summary>
    /// Asks the team for lives. The wait is checked again here and not only through the button's
    /// state, which is refreshed just once a second.
    /// </summary>
    private void AskLives()
    {
        if (Me is not { } me || Cloud is not { } cloud || !IsRequestAllowed(me)) return;
        // Checked before the request time is stamped, so a refusal for a full bank does not start
        // the four-hour wait.
        if (cloud.LiveBanksCopy().Count >= LivesBankLimit)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_LIVE_FULL_SNACKBAR, 1f);
            return;
        }
        // The wait starts and is saved before the request goes out, and the button is disabled at
        // once, so a second press finds the request no longer allowed.
        me.lastHeartRequestTime = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        me.isDataChanged = true;
        me.Save(true, false);
        InitAskLivesButton(false);
        // A request of the player that is still open is reused instead of adding another: its
        // givers are emptied and its date renewed, both here and in the cloud.
        if (cloud.TeamMessagesCopy().FirstOrDefault(m => m.IsOpenHelpOf(me.id)) is { } open)
        {
            open.liveGiveUsers = new List<string>();
            // The same value as the player's request time, so the record and the wait count from
            // the same second.
            open.messageDate = me.lastHeartRequestTime;
            open.Save("liveGiveUsers", Array.Empty<string>());
            open.Save("messageDate", open.messageDate);
        }
        else TeamMessage.SendHelpMessage();
    }

    /// <summary>
    /// Gives one life to a request and pays the giver one coin. Everything after the cloud call
    /// happens only if the gift was accepted; a refused one changes nothing here.
    /// </summary>
    private void GiveLife(TeamMessage request, Button? from)
    {
        // Where the earned coin starts: the help button, taken now, as the list is rebuilt when the answer comes.
        var source = from is not null && from ? Economy.HeaderAnimationPath.CanvasCentre((RectTransform)from.transform) : (Vector2?)null;
        Cloud?.GiveLife(request, accepted =>
        {
            if (!accepted || Me is not { } me) return;
            // The balance before the reward; the landing step shows this plus 1.
            var coins = me.coins;
            // Must run before the flag goes off, because it writes the old balance only while
            // updates are allowed. The counter thus slides in at, say, 50 and turns to 51 when the
            // coin lands.
            AnimateCoinLayout();
            // Stays off until AnimateCoinLayoutUp turns it on again after the counter's wait.
            me.isUpdateUIEnabled = false;
            me.AppendCoin(1, SourceType.Gameplay, Source.Heart1Pack);
            FlyCoin(source, () =>
            {
                if (txtCoin is not null) txtCoin.text = (coins + 1).ToString(CultureInfo.InvariantCulture);
            });
            RefreshBadge();
            // Rebuilds the rows so the request shows its new count and its button's new state;
            // this also takes the pressed button away.
            UpdateTeamMessageData();
        });
    }

    /// <summary>One coin from <paramref name="source"/> (canvas point) into the panel's coin counter.</summary>
    private void FlyCoin(Vector2? source, Action landed)
    {
        var fly = Economy.HeaderAnimationManager.Instance;
        // The target is set on each flight, since the animation manager is shared and this panel's
        // coin picture may not be the one it last held.
        fly.teamsCoinTarget = imgCoin?.rectTransform;
        var path = new Economy.HeaderAnimationPath(Data.Config.HeaderAnimationTargetType.TeamsCoin, imgCoin?.rectTransform, 1, null, null)
        {
            sourceSizeDelta = new Vector2(116, 116),
        };
        // Without a source point, as when the button is already gone, the path keeps its own
        // start.
        if (source is { } at) path.sourcePosition = new System.Numerics.Vector3(at, 0f);
        fly.Animate(path, 0, landed);
    }

    protected override void Update()
    {
        // The countdown is on screen only in the own-team view, so other states do no work here.
        if (!IsPanelDisplayed || shownItem != TeamsItem.MyTeam) return;
        // Unscaled time keeps the countdown going when the game's time scale is changed or 0.
        _tick += Time.unscaledDeltaTime;
        if (_tick < 1f) return;
        // Set to 0 rather than reduced by 1: the label is worked out from the clock, so a late
        // tick adds no error.
        _tick = 0;
        // Also what turns the button back on once the wait has passed while the tab stays open.
        InitAskLivesButton(IsRequestAllowed(Me));
    }
}

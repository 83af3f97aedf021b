/*
 * Holds the rows of the leaderboard boards in memory and keeps the tab's widgets in step with
 * them. ReloadPanelData refreshes the player's snapshot and the refetch marks, then ChangeTab
 * draws what is in memory and asks the cache, whose answer leads on to GetServerData and
 * OnServerData. After new rows the order is MergeOwn, InitMyLayout, ReloadData, because the merge
 * moves the own row, the index is looked up in the merged list, and the redraw places the pin by
 * that index. Answers can arrive late, so callbacks check that the panel still lives and that
 * their board is still selected before drawing it. Update watches the clock for the turn of the
 * week and the month.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Social;

/// <summary>
/// The Leaderboard tab: one of seven boards in a recycling list. A board shows what is in memory at once, then the
/// rows cached in the local database, then (once per run, or again after the configured interval with real-time
/// updates) the cloud's; the player's own row, or team, is merged in with its current score, and when it is
/// scrolled out of view a copy is pinned to the edge it left. The panel also counts down to the month's end and
/// resets the device's monthly scores and cached boards when the month turns.
/// </summary>
public sealed class LeaderboardPanel : UIPanel
{
    /// <summary>
    /// The distance from one row's top to the next, gap included. MakeList takes the height off
    /// again to get the list's spacing, and RowsInView divides by the stride, so both must use the
    /// same value.
    /// </summary>
    private const float RowStride = LeaderboardUserItemLayout.Height + 14f;
    private const float MastersStride = LeaderboardMastersItemLayout.Height + 24f;
    private static readonly Color ButtonOffText = Color.FromBytes(134, 114, 250);

    private static LeaderboardPanel? _instance;

    /// <summary>
    /// The second test is the engine object's own truth value, so a panel that fails it reads as
    /// null even while the field still refers to it.
    /// </summary>
    public static LeaderboardPanel? instance => _instance is { } p && p ? p : null;

    /// <summary>Where the boards come from; the game's cloud client unless a test or the gallery sets another.</summary>
    public static Action<LeaderboardType, Action<bool, List<LeaderboardItem>>>? CloudSource { get; set; }

    /// <summary>Where the locally cached boards come from; the local database unless a test or the gallery sets another.</summary>
    public static Action<LeaderboardType, Action<List<LeaderboardItem>>>? CacheSource { get; set; }

    /// <summary>Whether connectivity is reported online; the reachability service unless set.</summary>
    public static Func<bool>? OnlineSource { get; set; }

    /// <summary>The player of the run; the UI's door unless set.</summary>
    public static Func<User?>? PlayerSource { get; set; }

    /// <summary>
    /// Without a tab bar the answer is true, so a panel shown on its own behaves as the selected
    /// tab.
    /// </summary>
    public static bool IsLeaderboardTabSelected =>
        TabBar.sInstance is not { } bar || bar.SelectedTabBarButtonType == TabBarButtonType.Leaderboard;

    /// <summary>
    /// None until the first ChangeTab and again after OnRestart. Callbacks compare their own board
    /// with this one to decide whether they may draw.
    /// </summary>
    public LeaderboardType selectedLeaderboard { get; private set; } = LeaderboardType.None;
    /// <summary>
    /// Kept by ChangeTab for the Teams and Players buttons, so going to the other kind and back
    /// returns to the same scope. Masters boards are remembered too.
    /// </summary>
    public LeaderboardType lastSelectedTeamsBoard { get; private set; } = LeaderboardType.TeamsWorld;
    public LeaderboardType lastSelectedUsersBoard { get; private set; } = LeaderboardType.PlayersWorld;
    /// <summary>
    /// A snapshot taken by RefreshMyUser in ReloadPanelData. The merges and the pinned row use its
    /// score, so a score that changes while the tab stays open is shown after the next
    /// ReloadPanelData.
    /// </summary>
    public LeaderboardUser myUser { get; private set; } = new();
    /// <summary>
    /// The own row's zero-based place in the selected board, or -1 when there is none or a masters
    /// board is shown. The rank is this plus one.
    /// </summary>
    public int mMyIndex { get; private set; } = -1;
    public PinnedRowPlace pinnedPlace { get; private set; }

    /// <summary>
    /// Board adds a missing list on first use; later changes refill that same list in place instead
    /// of swapping it.
    /// </summary>
    private readonly Dictionary<LeaderboardType, List<LeaderboardItem>> _boards = new();
    /// <summary>
    /// Boards that need no cloud request now. A board enters when its request starts, not when it
    /// ends, so the set also stops a second request while the first is under way; a failure takes
    /// it out again.
    /// </summary>
    private readonly HashSet<LeaderboardType> _fetched = new();
    /// <summary>
    /// When each board was last released for a refetch, in epoch seconds. A missing entry reads as
    /// 0, which makes the board due, so clearing this dictionary makes the refetchable boards due
    /// together.
    /// </summary>
    private readonly Dictionary<LeaderboardType, int> _releaseTimes = new();
    private readonly Dictionary<LeaderboardButtonType, Button> _buttons = new();
    /// <summary>
    /// Asks the next ReloadData to start at the first row. That call clears it, so the later
    /// redraws with cached and cloud rows keep the player's scroll position.
    /// </summary>
    private bool isDataReload = true;
    /// <summary>
    /// The last outcome of UpdateUI: whether the list area is shown at all. The pin's placing rule
    /// takes it as an input.
    /// </summary>
    private bool mIsMyListActive = true;
    /// <summary>
    /// The month end seen at the last check. A different value from the clock is what tells Update
    /// that the month has turned.
    /// </summary>
    private int prewMonthEndTime;
    private int prewWeekEndTime;
    /// <summary>
    /// The unscaled time of the last clock check, not a duration. Starting at -10 lets the first
    /// check through: at time 0 the difference is 10, above either interval.
    /// </summary>
    private float mElapsedTime = -10f;
    private int leaderboardRealTimeUpdateDuration;
    private bool isLeaderboardRealTimeUpdate;
    private bool _built;

    private RecyclingListView _userList = null!;
    private RecyclingListView _teamList = null!;
    private RecyclingListView _mastersList = null!;
    private RectTransform _listArea = null!;
    private LeaderboardUserItemLayout myItemLayout = null!;
    private LeaderboardTeamItemLayout myTeamLayout = null!;
    private RectTransform goMyContainer = null!;
    private GameObject goNoConnection = null!;
    private GameObject goLeaderboardButtons = null!;
    private GameObject goScopeButtons = null!;
    private GameObject goLoading = null!;
    private GameObject goBottomButtons = null!;
    private GameObject goFriendsBottomButtons = null!;
    private Text txtLeaderboardTimer = null!;
    private Text txtDesc = null!;
    private Button btnTop = null!;
    private Button btnBottom = null!;
    private CanvasGroup cgJumpDataButtons = null!;
    /// <summary>
    /// The pending start of the fade. It is kept so that a new scroll can cancel it and begin the
    /// wait anew.
    /// </summary>
    private ScheduledStep? _jumpFadeWait;

    /// <summary>The jump buttons' alpha (0 when faded out).</summary>
    public float JumpButtonsAlpha => _built ? cgJumpDataButtons.alpha : 0f;

    /// <summary>Whether the jump-to-top and jump-to-bottom buttons are shown (before their alpha).</summary>
    public (bool top, bool bottom) JumpButtonsShown => _built ? (btnTop.gameObject.activeSelf, btnBottom.gameObject.activeSelf) : (false, false);

    /// <summary>Whether the jump buttons take taps (not while a jump scrolls).</summary>
    /// <summary>Whether the loading ring shows over the list.</summary>
    public bool IsLoadingShown => _built && goLoading.activeSelf;

    /// <summary>
    /// False before Build, and from the start of a jump until its scroll completes. This is
    /// separate from the canvas group's blocksRaycasts, which turns taps off for faded buttons.
    /// </summary>
    public bool JumpButtonsInteractable => _built && btnTop.interactable && btnBottom.interactable;

    /// <summary>The tab is on screen: toasts about the board are for a player looking at it.</summary>
    private bool IsTabShown => IsPanelDisplayed && IsLeaderboardTabSelected;

    /// <summary>The selected board's rows (an empty list for None).</summary>
    public List<LeaderboardItem> Leaderboard => Board(selectedLeaderboard);

    public bool IsTeamBoardSelected => LeaderboardBoards.IsTeamBoard(selectedLeaderboard);
    public bool IsUserBoardSelected => LeaderboardBoards.IsUserBoard(selectedLeaderboard);
    /// <summary>
    /// Overlaps the two kinds: PlayersMasters is also a user board and TeamsMasters also a team
    /// board. ActiveList therefore tests masters first; otherwise a month of winners would go to a
    /// list of plain rows.
    /// </summary>
    public bool IsMastersSelected => LeaderboardBoards.IsMasters(selectedLeaderboard);

    /// <summary>The four country and world boards are all empty (masters and friends do not count).</summary>
    public bool IsAllListEmpty => new[] { LeaderboardType.TeamsLocal, LeaderboardType.TeamsWorld, LeaderboardType.PlayersLocal, LeaderboardType.PlayersWorld }
        .All(t => Board(t).Count == 0);

    /// <summary>
    /// The set source answers first, then the reachability service; with neither, the device counts
    /// as offline.
    /// </summary>
    private static bool IsOnline => OnlineSource?.Invoke() ?? InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    /// <summary>
    /// A set source that returns null falls through to the UI's door as well, so null here means
    /// that neither has a player.
    /// </summary>
    private static User? Player => PlayerSource?.Invoke() ?? Foundation.Ui.Stubs.UiServices.CurrentUser();

    private List<LeaderboardItem> Board(LeaderboardType t)
    {
        // None gets a fresh list that is not stored: it reads as empty, and anything added to it
        // is lost.
        if (t == LeaderboardType.None) return new List<LeaderboardItem>();
        if (!_boards.TryGetValue(t, out var list)) _boards[t] = list = new List<LeaderboardItem>();
        return list;
    }

    protected override void Awake()
    {
        // The first panel keeps the place; a later one destroys its own object and never becomes
        // the instance.
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    /// <summary>
    /// The app whose event was subscribed to, kept so that OnDestroy takes the handler off that
    /// same object even if the current app is another by then.
    /// </summary>
    private Shell.App? _subscribedApp;

    protected override void OnDestroy()
    {
        if (_subscribedApp is not null) _subscribedApp.onRestart -= OnRestart;
        // Only the holder gives up the place. A duplicate destroyed from Awake also comes through
        // here and must not clear the surviving panel.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Builds the tab's widgets under its (stretched) transform.</summary>
    public void Build()
    {
        // Both ReloadPanelData and ChangeTab call this, so whichever comes first builds the
        // widgets and later calls do nothing.
        if (_built) return;
        _built = true;
        var root = (RectTransform)transform;
        // The current month and week ends are the starting point, so the first Update does not
        // take them for a change and reset the scores.
        var (_, monthEnd, _) = DateUtils.GetThisMonthRangeEpoch();
        prewMonthEndTime = monthEnd;
        prewWeekEndTime = WeekEnd();
        if (Shell.App.instance is { } app)
        {
            _subscribedApp = app;
            app.onRestart += OnRestart;
        }

        var ribbon = Top(UiStyle.Panel("TitleRibbon", root, Vector2.Zero, new Vector2(900, 120), UiStyle.Header, UiStyle.RadiusButton).rectTransform, -80);
        UiStyle.Picture("TitleTrophy", ribbon, LeaderboardPictures.Trophy, new Vector2(-380, 4), new Vector2(90, 90));
        UiStyle.OutlinedLabel("Title", ribbon, ScriptLocalization.LEADERBOARD_TITLE, UiStyle.FontTitle, UiStyle.HeaderDark, new Vector2(30, 4), new Vector2(640, 100)).wrap = false;
        var timerPill = Top(UiStyle.Panel("TimerPill", root, Vector2.Zero, new Vector2(560, 70), UiStyle.HeaderDark, 35).rectTransform, -170);
        UiStyle.Picture("Clock", timerPill, Foundation.Assets.GamePictures.PictureOr("clock", "gen:circle?s=64&c=#FFFFFF"), new Vector2(-240, 0), new Vector2(54, 54));
        txtLeaderboardTimer = UiStyle.Label("Timer", timerPill, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(460, 62), bold: true);
        txtLeaderboardTimer.wrap = false;

        goLeaderboardButtons = Top(UiStyle.Element("BoardButtons", root, Vector2.Zero, new Vector2(1040, 250)), -340).gameObject;
        var kinds = goLeaderboardButtons.transform;
        AddBoardButton(kinds, LeaderboardButtonType.Players, ScriptLocalization.LEADERBOARD_PLAYERS, new Vector2(-345, 62), new Vector2(330, 110));
        AddBoardButton(kinds, LeaderboardButtonType.Teams, ScriptLocalization.LEADERBOARD_TEAMS, new Vector2(0, 62), new Vector2(330, 110));
        AddBoardButton(kinds, LeaderboardButtonType.Friends, ScriptLocalization.LEADERBOARD_FRIENDS, new Vector2(345, 62), new Vector2(330, 110));
        // Nested in the board buttons: the friends board hides just this row, while UpdateUI hides
        // both rows through the parent.
        goScopeButtons = UiStyle.Element("ScopeButtons", kinds, new Vector2(0, -62), new Vector2(1040, 110)).gameObject;
        AddBoardButton(goScopeButtons.transform, LeaderboardButtonType.Local, ScriptLocalization.LEADERBOARD_LOCAL, new Vector2(-345, 0), new Vector2(330, 100));
        AddBoardButton(goScopeButtons.transform, LeaderboardButtonType.World, ScriptLocalization.LEADERBOARD_GLOBAL, new Vector2(0, 0), new Vector2(330, 100));
        AddBoardButton(goScopeButtons.transform, LeaderboardButtonType.Masters, ScriptLocalization.LEADERBOARD_MASTERS, new Vector2(345, 0), new Vector2(330, 100));

        // As tall as the panel allows, as wide as the game's column (a wide window keeps it centred).
        _listArea = UiStyle.Stretched("ListArea", root);
        _listArea.anchorMin = new Vector2(0.5f, 0f);
        _listArea.anchorMax = new Vector2(0.5f, 1f);
        // Both horizontal anchors are at 0.5, so the offsets make the width: 510 + 510 = 1020.
        // Vertically they are margins, 480 at the top and 150 at the bottom, which leaves 1290
        // units of list in a panel 1920 units tall.
        _listArea.offsetMax = new Vector2(510, -480);
        _listArea.offsetMin = new Vector2(-510, 150);
        var listBack = _listArea.gameObject.AddComponent<Image>();
        listBack.color = new Color(1f, 1f, 1f, 0.16f);
        listBack.cornerRadius = UiStyle.RadiusPanel - 16;
        listBack.raycastTarget = false;
        _userList = MakeList("UserList", BindUserRow, parent => LeaderboardUserItemLayout.Create(parent).gameObject, LeaderboardUserItemLayout.Height, RowStride);
        // Team rows use the height and stride of user rows, so RowsInView needs only one stride
        // for both kinds and another for masters.
        _teamList = MakeList("TeamList", BindTeamRow, parent => LeaderboardTeamItemLayout.Create(parent).gameObject, LeaderboardUserItemLayout.Height, RowStride);
        _mastersList = MakeList("MastersList", BindMastersRow, parent => LeaderboardMastersItemLayout.Create(parent).gameObject, LeaderboardMastersItemLayout.Height, MastersStride);

        txtDesc = UiStyle.Label("Desc", _listArea, "", UiStyle.FontBody, Color.white, new Vector2(0, 80), new Vector2(900, 260), bold: true);
        txtDesc.outlineColor = UiStyle.HeaderDark;
        txtDesc.outlineWidth = 3f;
        goLoading = UiStyle.Picture("Loading", _listArea, Engine.Assets.GeneratedSprites.Get("gen:ring?s=128&c=#FFFFFF&t=0.18"), Vector2.Zero, new Vector2(120, 120)).gameObject;

        // 20 units wider and taller than a row, which leaves a coloured rim of 10 on each side. It
        // holds a user layout and a team layout, and InitMyLayout switches on the one that suits
        // the board.
        goMyContainer = UiStyle.Element("MyContainer", _listArea, Vector2.Zero, new Vector2(LeaderboardUserItemLayout.Width + 20, LeaderboardUserItemLayout.Height + 20));
        var pinBack = goMyContainer.gameObject.AddComponent<Image>();
        pinBack.color = Color.FromBytes(200, 150, 0);
        pinBack.cornerRadius = UiStyle.RadiusSmall + 12;
        myItemLayout = LeaderboardUserItemLayout.Create(goMyContainer, "MyItemLayout");
        myTeamLayout = LeaderboardTeamItemLayout.Create(goMyContainer, "MyTeamLayout");
        goMyContainer.gameObject.SetActive(false);

        goBottomButtons = Bottom(UiStyle.Element("BottomButtons", root, Vector2.Zero, new Vector2(1040, 120)), 75).gameObject;
        btnTop = UiStyle.Button("TopButton", goBottomButtons.transform, ScriptLocalization.LEADERBOARD_TOP, ColorType.Blue, new Vector2(-260, 0), new Vector2(420, 110), () => Jump(true));
        btnBottom = UiStyle.Button("BottomButton", goBottomButtons.transform, ScriptLocalization.LEADERBOARD_BOTTOM, ColorType.Blue, new Vector2(260, 0), new Vector2(420, 110), () => Jump(false));
        cgJumpDataButtons = goBottomButtons.AddComponent<CanvasGroup>();
        // Starts faded out and deaf to taps; the first ToggleMyLayout on a board of two or more
        // rows brings the buttons up.
        SetJumpAlpha(0f);
        goFriendsBottomButtons = Bottom(UiStyle.Element("FriendsBottomButtons", root, Vector2.Zero, new Vector2(1040, 120)), 75).gameObject;
        UiStyle.Button("InviteFriendButton", goFriendsBottomButtons.transform, ScriptLocalization.GENERAL_INVITE_FRIEND, ColorType.Green,
            Vector2.Zero, new Vector2(640, 120), () => InviteFriendsPopup.OpenFromBoard());
        goFriendsBottomButtons.SetActive(false);

        goNoConnection = UiStyle.Panel("NoConnection", root, new Vector2(0, -60), new Vector2(860, 520), UiStyle.Paper).gameObject;
        UiStyle.Picture("Offline", goNoConnection.transform, Foundation.Assets.GamePictures.PictureOr("ui_offline", "gen:cross?s=128&c=#8A94A6"), new Vector2(0, 120), new Vector2(160, 160));
        UiStyle.Label("Title", goNoConnection.transform, ScriptLocalization.TEAMS_NO_CONNECTION, UiStyle.FontTitle, UiStyle.Header, new Vector2(0, -10), new Vector2(780, 90), bold: true);
        UiStyle.Label("Text", goNoConnection.transform, ScriptLocalization.LEADERBOARD_OFFLINE, UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, -150), new Vector2(780, 180));
        goNoConnection.SetActive(false);
        // No board is selected yet, so all three lists start hidden.
        ShowList(null);
    }

    private static RectTransform Top(RectTransform rt, float y)
    {
        // Hangs the element from the middle of the parent's top edge. The x it was made with is
        // kept and only y is replaced, a negative y going down.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        return rt;
    }

    private static RectTransform Bottom(RectTransform rt, float y)
    {
        // The same for the bottom edge, where a positive y goes up.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        return rt;
    }

    private void AddBoardButton(Transform parent, LeaderboardButtonType type, string label, Vector2 position, Vector2 size)
    {
        // The handler captures the type, and the dictionary lets ReloadPanelData rename the Local
        // button and SetCurrentLeaderboardButtonOn recolour them all.
        var button = UiStyle.Button(type + "Button", parent, label, ColorType.Purple, position, size, () => OnClick(type));
        _buttons[type] = button;
    }

    private RecyclingListView MakeList(string name, Action<GameObject, int> bind, Func<Transform, GameObject> factory, float height, float stride)
    {
        var area = UiStyle.Stretched(name, _listArea);
        area.offsetMin = new Vector2(0, 10);
        area.offsetMax = new Vector2(0, -10);
        var list = area.gameObject.AddComponent<RecyclingListView>();
        list.paddingTop = 12;
        list.paddingBottom = 12;
        // Starts with no rows; ReloadData sets the count once the board's rows are known.
        list.Setup(0, height, factory, bind);
        // Gives back the gap inside the stride: 14 between user or team rows, 24 between months.
        list.spacing = stride - height;
        // Scrolling changes which rows are in view, so each scroll event places the pin and the
        // jump buttons again.
        list.scrollRect.onValueChanged.AddListener(_ => ToggleMyLayout());
        return list;
    }

    // ---- choosing and showing a board ----

    /// <summary>A board button was tapped.</summary>
    public void OnClick(LeaderboardButtonType buttonType)
    {
        // On TeamsWorld, Local gives TeamsLocal, while Teams gives the remembered team board,
        // which is TeamsWorld itself, so that tap ends at the next line.
        var next = LeaderboardBoards.Choose(buttonType, selectedLeaderboard, lastSelectedTeamsBoard, lastSelectedUsersBoard);
        if (next == LeaderboardType.None || next == selectedLeaderboard) return;
        // Another board starts at its first row instead of taking over the scroll position of the
        // last one.
        isDataReload = true;
        ChangeTab(next);
    }

    /// <summary>Runs every time the tab is shown: settings, the country caption, the board, the refetch rule.</summary>
    public override void ReloadPanelData()
    {
        // The lines below write to widgets and look up a button, so the build has to come first.
        Build();
        var general = Data.Player.Services.UserServices.CurrentConfig()?.General;
        // Without a configuration the interval is 0 and real-time updates are off;
        // ReleaseBoardsForRefetch then does nothing and a board that was fetched stays fetched.
        leaderboardRealTimeUpdateDuration = general?.LeaderboardRealTimeUpdateDuration ?? 0;
        isLeaderboardRealTimeUpdate = general?.leaderboardRealTimeUpdate ?? false;
        if (Player is { } player) Foundation.Ui.UiStyle.LabelOf(_buttons[LeaderboardButtonType.Local]).text = player.GetCountryName();
        // Puts the last check far enough back for the next Update to run its clock check at once,
        // so the countdown is fresh when the tab appears.
        mElapsedTime = -10f;
        goMyContainer.gameObject.SetActive(false);
        HideJumpDataButtons();
        // ChangeTab records each user or team board it shows, so this reopens the board the player
        // left. On the first show nothing is selected and the last case gives PlayersWorld.
        var board = IsUserBoardSelected ? lastSelectedUsersBoard
            : IsTeamBoardSelected ? lastSelectedTeamsBoard
            : selectedLeaderboard == LeaderboardType.Friends ? LeaderboardType.Friends
            : lastSelectedUsersBoard;
        // Both calls must come before ChangeTab: its merges read myUser, and GetServerData skips
        // any board still marked as fetched.
        RefreshMyUser();
        ReleaseBoardsForRefetch();
        ChangeTab(board);
    }

    /// <summary>Makes the refetchable boards due again (after team or profile changes).</summary>
    public void ResetFetchControlTime() => _releaseTimes.Clear();

    private void ReleaseBoardsForRefetch()
    {
        if (!isLeaderboardRealTimeUpdate) return;
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The masters boards are not in this list, so the interval does not apply to them: after a
        // successful fetch they are asked for again only after a new month or a restart.
        foreach (var t in new[] { LeaderboardType.PlayersLocal, LeaderboardType.PlayersWorld, LeaderboardType.TeamsLocal, LeaderboardType.TeamsWorld, LeaderboardType.Friends })
        {
            // The interval must be exceeded, not just reached. With 300 seconds and a release at
            // 1000, the board is held at 1300 and released at 1301.
            if (now - _releaseTimes.GetValueOrDefault(t) <= leaderboardRealTimeUpdateDuration) continue;
            _releaseTimes[t] = now;
            _fetched.Remove(t);
        }
    }

    private void RefreshMyUser()
    {
        // Filled as a new object and assigned at the end, so myUser is never null: without a
        // player it is a user with default values.
        var me = new LeaderboardUser();
        if (Player is { } p)
        {
            me.id = p.id;
            me.username = p.username;
            me.teamAvatar = p.teamAvatar;
            me.teamId = p.teamId;
            me.score = p.score;
            me.teamName = p.teamName;
            me.country = p.country;
        }
        myUser = me;
    }

    /// <summary>Shows a board: memory at once, then the local cache, then the cloud.</summary>
    public void ChangeTab(LeaderboardType type)
    {
        Build();
        // Set before the cache is asked, because its callback compares against this value and may
        // run before the call returns.
        selectedLeaderboard = type;
        if (LeaderboardBoards.IsUserBoard(type)) lastSelectedUsersBoard = type;
        if (LeaderboardBoards.IsTeamBoard(type)) lastSelectedTeamsBoard = type;
        txtDesc.text = "";
        goFriendsBottomButtons.SetActive(type == LeaderboardType.Friends);
        goBottomButtons.SetActive(type != LeaderboardType.Friends);
        goScopeButtons.SetActive(type != LeaderboardType.Friends);
        SetCurrentLeaderboardButtonOn(type);
        HideJumpDataButtons();
        // The ring is only for a board with nothing to show; rows in memory are drawn at once and
        // refreshed without it.
        goLoading.SetActive(Board(type).Count == 0);
        ReloadData();

        (CacheSource ?? GameUtils.GetLeaderboardList)(type, cached =>
        {
            // The answer may come after the panel is gone, and its widgets with it.
            if (!this) return;
            var list = Board(type);
            // An empty cache answer leaves the rows in memory alone, since it may only mean that
            // nothing was stored. For friends an empty answer is taken as it is and empties the
            // board.
            if (type == LeaderboardType.Friends || cached.Count > 0)
            {
                list.Clear();
                list.AddRange(LeaderboardBoards.IsMasters(type) ? LeaderboardBoards.NewestMonthFirst(cached) : cached);
            }
            MergeOwn(type);
            // The rows are stored and merged even if the player has moved on, ready for the next
            // visit. Drawing stops here, and so does the cloud request, which that visit will
            // make.
            if (selectedLeaderboard != type) return;
            UpdateUI();
            InitMyLayout();
            ReloadData();
            goLoading.SetActive(Board(type).Count == 0);
            if (!IsOnline)
            {
                // Forgets the release times, so with real-time updates on, the next
                // ReloadPanelData releases the boards without waiting out the interval.
                _releaseTimes.Clear();
                // The toast is for an empty board while another country or world board has rows.
                // When all four are empty, UpdateUI already shows the no-connection card, and a
                // toast would say it twice.
                if (IsTabShown && Board(type).Count == 0 && !IsAllListEmpty) Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, Snackbar.DURATION_SHORT);
            }
            else if (type == LeaderboardType.Friends && Board(type).Count == 0)
            {
                txtDesc.text = ScriptLocalization.LEADERBOARD_FRIENDS_EMPTY;
                goLoading.SetActive(false);
            }
            // Comes last, so cached rows are on screen while the cloud answers. When the board is
            // already fetched or the device is offline, no answer follows and what was drawn above
            // stays.
            GetServerData(type, ok => OnServerData(type, ok));
        });
    }

    private void OnServerData(LeaderboardType type, bool ok)
    {
        if (!this) return;
        // Runs even when another board is selected by now, because new rows on any country or
        // world board can change whether the list area or the no-connection card belongs on
        // screen.
        UpdateUI();
        if (selectedLeaderboard != type) return;
        if (ok)
        {
            goLoading.SetActive(false);
            // GetServerData has just replaced the whole list, the merged own row with it, so the
            // row goes in again before its index is looked up.
            MergeOwn(type);
            if (Board(type).Count > 0) txtDesc.text = "";
            InitMyLayout();
            ReloadData();
            return;
        }
        // The failed path: the list was not touched, so the pin is set from the rows that were
        // there, and the release times are dropped so that the boards are due again.
        InitMyLayout();
        _releaseTimes.Clear();
        // Rows from memory or the cache stay up without a message; the notices below are for an
        // empty board on the visible tab.
        if (!IsTabShown || Board(type).Count > 0) return;
        if (!IsOnline)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        goLoading.SetActive(false);
        // Being online, the empty board is explained by its kind. A masters board of teams counts
        // as a team board here, and one of players gets the general message.
        txtDesc.text = type == LeaderboardType.Friends ? ScriptLocalization.LEADERBOARD_FRIENDS_EMPTY
            : LeaderboardBoards.IsTeamBoard(type) ? ScriptLocalization.TEAMS_NO_TEAM
            : ScriptLocalization.EMPTY_MESSAGE;
    }

    /// <summary>Asks the cloud for a board unless it was fetched already or the device is offline.</summary>
    private void GetServerData(LeaderboardType type, Action<bool> continuation)
    {
        // In both cases the continuation is not called, so a caller cannot rely on it to finish
        // its own work.
        if (_fetched.Contains(type) || !IsOnline) return;
        if (Board(type).Count == 0) goLoading.SetActive(true);
        // Marked before the request is sent, so returning to the board during the wait does not
        // ask twice. The failure branch unmarks it, and a later visit tries again.
        _fetched.Add(type);
        var source = CloudSource ?? DefaultSource;
        source(type, (ok, rows) =>
        {
            if (!this) return;
            if (ok)
            {
                // Success replaces the list whole, even with no rows; a failure leaves it as it
                // was. Masters are put newest month first, the other boards are sorted later by
                // MergeOwn.
                var list = Board(type);
                list.Clear();
                list.AddRange(LeaderboardBoards.IsMasters(type) ? LeaderboardBoards.NewestMonthFirst(rows) : rows);
            }
            else _fetched.Remove(type);
            continuation(ok);
        });
    }

    private static void DefaultSource(LeaderboardType type, Action<bool, List<LeaderboardItem>> done)
    {
        // Without a cloud client the answer is a failure given within this same call, so
        // GetServerData unmarks the board as it would after a failed request.
        if (FirestoreManager.GetInstance() is not { } cloud)
        {
            done(false, new List<LeaderboardItem>());
            return;
        }
        switch (type)
        {
            case LeaderboardType.TeamsLocal: cloud.FetchLocalTeamBoardIfNeeded(done); break;
            case LeaderboardType.TeamsWorld: cloud.FetchGlobalTeamBoardIfNeeded(done); break;
            case LeaderboardType.PlayersLocal: cloud.FetchLocalLeaderboardIfNeeded(done); break;
            case LeaderboardType.PlayersWorld: cloud.FetchGlobalLeaderboardIfNeeded(done); break;
            case LeaderboardType.PlayersMasters: cloud.FetchMasterUsers(done); break;
            case LeaderboardType.TeamsMasters: cloud.FetchMasterTeams(done); break;
            case LeaderboardType.Friends: cloud.GetFriendsListForLeaderboard(done); break;
            default: done(false, new List<LeaderboardItem>()); break;
        }
    }

    private void MergeOwn(LeaderboardType type)
    {
        var list = Board(type);
        List<LeaderboardItem> merged;
        // Masters boards match neither branch and return unchanged: their months are already in
        // order and carry no row of the player's own.
        if (type is LeaderboardType.PlayersLocal or LeaderboardType.PlayersWorld or LeaderboardType.Friends)
            merged = LeaderboardBoards.MergeOwnAndSort(list, myUser);
        else if (type is LeaderboardType.TeamsLocal or LeaderboardType.TeamsWorld)
            merged = LeaderboardBoards.MergeOwnTeamAndSort(list, myUser.teamId, OwnTeam(list));
        else return;
        // Both merges return a new list, so clearing the stored one does not empty the result.
        // Copying back keeps the same list object in the dictionary.
        list.Clear();
        list.AddRange(merged);
        // Looks at the selected board, which need not be the one just merged; while it is empty,
        // the release times are dropped so that it is due again.
        if (Board(selectedLeaderboard).Count == 0) _releaseTimes.Clear();
    }

    // The player's team as the device holds it: its stored row with the device's name, badge and member count.
    private LeaderboardTeam? OwnTeam(List<LeaderboardItem> list)
    {
        // Null tells the team merge to leave the stored rows as they are and only sort and cut
        // them.
        if (string.IsNullOrEmpty(myUser.teamId) || Player?.myTeam is not { } loaded) return null;
        // Used only for its score, when the loaded team is not a Team. With a stored 1200 the row
        // keeps 1200; with no stored row it gets 0.
        var stored = list.FirstOrDefault(r => r.team?.id == myUser.teamId)?.team;
        var team = loaded as Team;
        return new LeaderboardTeam
        {
            id = myUser.teamId, name = team?.name ?? myUser.teamName, avatar = team?.avatar ?? myUser.teamAvatar, memberCount = loaded.memberCount,
            score = team?.score ?? stored?.score ?? 0,
        };
    }

    /// <summary>Lights the kind and scope buttons of the board.</summary>
    public void SetCurrentLeaderboardButtonOn(LeaderboardType type)
    {
        var scope = LeaderboardBoards.ScopeButton(type);
        var kind = LeaderboardBoards.KindButton(type);
        foreach (var (buttonType, button) in _buttons)
        {
            // A board lights one scope and one kind: TeamsLocal lights Local and Teams. For
            // friends both answers are the Friends button, so only that one is lit.
            var on = buttonType == scope || buttonType == kind;
            UiStyle.Recolor(button, on ? ColorType.Purple : ColorType.Black);
            var label = UiStyle.LabelOf(button);
            // The label colour is also the record of the state, since IsButtonOn compares it with
            // white; a different lit colour has to be changed in both.
            label.color = on ? Color.white : ButtonOffText;
        }
    }

    /// <summary>Whether the button of <paramref name="type"/> is lit (its label white).</summary>
    public bool IsButtonOn(LeaderboardButtonType type) => _buttons.TryGetValue(type, out var b) && UiStyle.LabelOf(b).color == Color.white;

    // ---- the list ----

    private RecyclingListView? ActiveList => IsMastersSelected ? _mastersList : IsTeamBoardSelected ? _teamList : selectedLeaderboard == LeaderboardType.None ? null : _userList;

    private void ShowList(RecyclingListView? shown)
    {
        // Switches off all but the given list; null switches off all three.
        foreach (var list in new[] { _userList, _teamList, _mastersList }) list.gameObject.SetActive(ReferenceEquals(list, shown));
    }

    private void ReloadData()
    {
        var list = ActiveList;
        ShowList(list);
        if (list is null) return;
        var rows = Leaderboard.Count;
        // The count is set before the scrolling and the refresh, so both work with the new number
        // of rows.
        list.itemCount = rows;
        // An empty board goes back to the start too, so a scroll offset does not outlive the rows
        // it belonged to.
        if (rows == 0 || isDataReload)
        {
            list.ScrollToIndex(0);
            isDataReload = false;
        }
        // Needed even when the count is unchanged, because the cloud may send other rows in the
        // same number, and the cells in view have to be bound again.
        list.Refresh();
        ToggleMyLayout();
    }

    public int GetNumberOfCells() => Leaderboard.Count;

    /// <summary>
    /// The height alone, without the gap; RowStride and MastersStride are the values that include
    /// it.
    /// </summary>
    public float GetCellViewSize(int index) => IsMastersSelected ? LeaderboardMastersItemLayout.Height : LeaderboardUserItemLayout.Height;

    private void BindUserRow(GameObject row, int index)
    {
        // The lists are cleared and refilled between draws, so an index past the current rows is
        // ignored instead of read.
        if (index >= Leaderboard.Count || row.GetComponent<LeaderboardUserItemLayout>() is not { } cell) return;
        var item = Leaderboard[index];
        row.name = "LeaderboardItemLayout_" + index;
        var friends = selectedLeaderboard == LeaderboardType.Friends;
        // Ranks start at 1, so index 0 is shown as rank 1. The tap handler captures the item
        // itself and not its index, so it keeps its target if the order changes before the tap.
        cell.FillContent(item.user, index + 1, friends, () => OpenRowMenu(row, item, friends), myUser.id);
    }

    private void BindTeamRow(GameObject row, int index)
    {
        if (index >= Leaderboard.Count || row.GetComponent<LeaderboardTeamItemLayout>() is not { } cell) return;
        var item = Leaderboard[index];
        row.name = "LeaderboardItemLayout_" + index;
        // Here the player's team id, not the user id, is passed as the row to recognise as one's
        // own.
        cell.FillContent(item.team, index + 1, () => OpenRowMenu(row, item, false), myUser.teamId);
    }

    private void BindMastersRow(GameObject row, int index)
    {
        if (index >= Leaderboard.Count || row.GetComponent<LeaderboardMastersItemLayout>() is not { } cell) return;
        cell.FillContent(Leaderboard[index]);
    }

    private void OpenRowMenu(GameObject row, LeaderboardItem item, bool friends)
    {
        // The menu opens on the row, so the jump buttons fade at once instead of waiting out their
        // second.
        DisableJumpDataButton();
        var items = friends
            ? new List<PopupMenuItem> { new(ColorType.Red, "Textures/Icons/icon_trash", () => DeleteFriend(item)) }
            : new List<PopupMenuItem> { new(ScriptLocalization.LEADERBOARD_V_EW_TEAM, () => ViewTeam(item), ColorType.Green) };
        PopupMenuView.Show(row, items);
    }

    private void DeleteFriend(LeaderboardItem item)
    {
        // A row without a user id cannot be named to the player's friend list, so nothing is
        // removed.
        if (item.user?.id is not { } id) return;
        Player?.DeleteFriend(id);
        Board(LeaderboardType.Friends).Remove(item);
        // Keeps the rule that the player is never the only row. With one friend left, deleting
        // them leaves the player's own row alone; it is cleared as well, and the empty message
        // appears.
        if (Board(LeaderboardType.Friends).All(r => r.user?.id == myUser.id)) Board(LeaderboardType.Friends).Clear();
        if (Board(LeaderboardType.Friends).Count == 0) txtDesc.text = ScriptLocalization.LEADERBOARD_FRIENDS_EMPTY;
        // The removal shifts the rows below it, so the own index is looked up again before the
        // redraw.
        InitMyLayout();
        ReloadData();
    }

    /// <summary>Opens the team card of a row's team on the Teams tab; closing it comes back here.</summary>
    public void ViewTeam(LeaderboardItem item)
    {
        if (!IsOnline)
        {
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, Snackbar.DURATION_SHORT);
            return;
        }
        // A team row gives its own id, a player's row the team the player belongs to. A player
        // without a team opens nothing, and the tab does not change.
        var teamId = item.team?.id ?? item.user?.teamId;
        if (string.IsNullOrEmpty(teamId)) return;
        // The tab changes before the team is read, so every way out of OpenTeamCard, the failed
        // one included, has to run the callback that switches back.
        TabBar.sInstance?.Switch((int)TabBarButtonType.Teams, null, null);
        OpenTeamCard(teamId, () =>
        {
            Log.Info("Leaderboard: back from the team card");
            TabBar.sInstance?.Switch((int)TabBarButtonType.Leaderboard, null, null);
        });
    }

    /// <summary>Where a row's team is read from; the game's cloud client unless a test sets another.</summary>
    public static Action<string, Action<Team?>>? TeamSource { get; set; }

    // The team card of the Teams tab, read fresh with its members; closing it runs onClose.
    private static void OpenTeamCard(string teamId, Action onClose)
    {
        var read = TeamSource ?? ((id, done) => FirestoreManager.GetInstance()?.GetTeam(id, done));
        read(teamId, team =>
        {
            // A team that cannot be read has no card to close, so the callback runs here;
            // otherwise the player would be left on the Teams tab.
            if (team is null)
            {
                Snackbar.Show(ScriptLocalization.TEAMS_NO_TEAM, Snackbar.DURATION_SHORT);
                onClose();
                return;
            }
            team.UpdateTeamNullValue();
            Log.Info("Leaderboard: team card of " + teamId);
            UIController.ShowPage<TeamInfoPopup>(p =>
            {
                p.Init(team);
                p.onHide = onClose;
            });
        });
    }

    public const float JumpDuration = 1f;
    public const float JumpFadeDelay = 1f;
    public const float JumpFadeDuration = 0.3f;

    /// <summary>Fades the jump buttons out in 0.3 s (a row's menu opened, or 1 s after the last scroll).</summary>
    public void DisableJumpDataButton()
    {
        if (!_built) return;
        // Drops a pending fade and stops a running one, so two of them do not drive the same
        // alpha.
        _jumpFadeWait?.Cancel();
        Tweens.Kill(cgJumpDataButtons);
        // Faded buttons take no taps.
        cgJumpDataButtons.blocksRaycasts = false;
        // The canvas group is passed as the tween's owner, which is how the Kill calls in this
        // class find it.
        Tweens.To(() => cgJumpDataButtons.alpha, v => cgJumpDataButtons.alpha = v, 0f, JumpFadeDuration, cgJumpDataButtons);
    }

    private void HideJumpDataButtons()
    {
        // Unlike DisableJumpDataButton this hides at once, for a change of board or a list too
        // short to jump in.
        _jumpFadeWait?.Cancel();
        SetJumpAlpha(0f);
    }

    private void SetJumpAlpha(float alpha)
    {
        // A fade still running would overwrite the new alpha at its next step. Taps are accepted
        // for any alpha above 0.
        Tweens.Kill(cgJumpDataButtons);
        cgJumpDataButtons.alpha = alpha;
        cgJumpDataButtons.blocksRaycasts = alpha > 0f;
    }

    // Top shows unless row 0 is in view, bottom unless the last row is; both fully visible until 1 s after the last scroll.
    private void HandleJumpDataButtons(int first, int last)
    {
        // With 40 rows and rows 0 to 7 in view, only the bottom button shows; with 10 to 17 both
        // do; with 32 to 39 only the top one.
        btnTop.gameObject.SetActive(first != 0);
        btnBottom.gameObject.SetActive(last != Leaderboard.Count - 1);
        SetJumpAlpha(1f);
        // Each call starts the second over, so the buttons stay up while scrolling goes on.
        // ReloadData also gets here through ToggleMyLayout, so a redraw shows them too.
        _jumpFadeWait?.Cancel();
        _jumpFadeWait = Scheduler.After(JumpFadeDelay, DisableJumpDataButton, this);
    }

    /// <summary>The row a jump button scrolls to: the first row for the top button, the last for the bottom one.</summary>
    public int JumpTarget(bool top) => top ? 0 : Leaderboard.Count - 1;

    /// <summary>A jump button: the list scrolls to its row in 1 s (in-out sine); neither button takes taps on the way.</summary>
    public void Jump(bool top)
    {
        // With no list or no rows there is no target, since the last index would be -1.
        if (ActiveList is not { } list || Leaderboard.Count == 0) return;
        btnTop.interactable = btnBottom.interactable = false;
        var target = list.ScrollOffsetOf(JumpTarget(top));
        // Stops an earlier jump on this list, so two tweens do not pull it to different offsets.
        Tweens.Kill(list);
        Tweens.To(() => list.ScrollOffset, v =>
            {
                list.ScrollTo(v);
                // Moves the pin along with the rows and restarts the fade wait at each step, so
                // the buttons stay visible until a second after arrival.
                ToggleMyLayout();
            }, target, JumpDuration, list)
            .SetEase(TMEase.Type.SineInOut)
            .OnComplete(() =>
            {
                // The scroll can outlast the panel, so the buttons are touched only while it
                // lives.
                if (this) btnTop.interactable = btnBottom.interactable = true;
            });
    }

    // ---- the pinned own row ----

    private void InitMyLayout()
    {
        // Reset first, so that leaving early on an empty or masters board does not keep the index
        // of the previous one.
        mMyIndex = -1;
        var rows = Leaderboard;
        if (rows.Count == 0 || IsMastersSelected)
        {
            goMyContainer.gameObject.SetActive(false);
            return;
        }
        if (IsTeamBoardSelected)
        {
            // A player without a team gets -1 directly. Searching with a null id would match any
            // row whose team id is null as well.
            mMyIndex = string.IsNullOrEmpty(myUser.teamId) ? -1 : rows.FindIndex(r => r.team?.id == myUser.teamId);
            myItemLayout.gameObject.SetActive(false);
            myTeamLayout.gameObject.SetActive(true);
            if (mMyIndex >= 0) myTeamLayout.FillContent(rows[mMyIndex].team, mMyIndex + 1, null, myUser.teamId);
        }
        else
        {
            mMyIndex = rows.FindIndex(r => r.user?.id == myUser.id);
            myItemLayout.gameObject.SetActive(true);
            myTeamLayout.gameObject.SetActive(false);
            // Filled from myUser, the same snapshot MergeOwn copied into the list, so the pin and
            // the row show the same score. There is no tap handler: a pinned copy opens no menu.
            myItemLayout.FillContent(myUser, mMyIndex + 1, selectedLeaderboard == LeaderboardType.Friends, null, myUser.id);
        }
    }

    /// <summary>The rows in view: the first and the last index.</summary>
    public (int first, int last) RowsInView()
    {
        // A last index below the first marks an empty range.
        if (ActiveList is not { } list || Leaderboard.Count == 0) return (0, -1);
        var stride = IsMastersSelected ? MastersStride : RowStride;
        var scroll = list.content.anchoredPosition.Y;
        var view = list.scrollRect.viewport?.rect.height ?? ((RectTransform)list.transform).rect.height;
        // The halves make a row count once about half of it is in view. For months (stride 684,
        // padding 12) in a view of 1270 at offset 0, first is floor(-0.02 + 0.5) = 0 and last is
        // floor(1.84 - 0.5) = 1. At offset 400, first is floor(0.57 + 0.5) = 1, as row 0 is more
        // than half gone.
        var first = (int)Math.Floor((scroll - list.paddingTop) / stride + 0.5f);
        var last = (int)Math.Floor((scroll + view - list.paddingTop) / stride - 0.5f);
        // Pulling the list past either end can give a row before the first or after the last; both
        // are held within the board.
        return (Math.Clamp(first, 0, Leaderboard.Count - 1), Math.Clamp(last, 0, Leaderboard.Count - 1));
    }

    private void ToggleMyLayout()
    {
        // The empty check covers the four country and world boards, so friends and masters, which
        // it does not count, are let through.
        if (!_built || IsAllListEmpty && selectedLeaderboard != LeaderboardType.Friends && !IsMastersSelected) { HidePinned(); return; }
        var (first, last) = RowsInView();
        var member = Player?.IsTeamMember() ?? false;
        pinnedPlace = PinnedRow.Place(IsMastersSelected, Leaderboard.Count, mIsMyListActive, mMyIndex, first, last, IsTeamBoardSelected, member);
        // A board of one row has nowhere to jump.
        if (Leaderboard.Count < 2) HideJumpDataButtons();
        else HandleJumpDataButtons(first, last);
        if (pinnedPlace == PinnedRowPlace.Hidden) { HidePinned(); return; }
        goMyContainer.gameObject.SetActive(true);
        var top = pinnedPlace == PinnedRowPlace.Top;
        // Anchors and pivot go to the same edge, so a zero offset sets the pin flush inside the
        // top or the bottom of the list area.
        goMyContainer.anchorMin = goMyContainer.anchorMax = goMyContainer.pivot = new Vector2(0.5f, top ? 1f : 0f);
        goMyContainer.anchoredPosition = Vector2.Zero;
    }

    private void HidePinned()
    {
        // The place is reset along with the object, so pinnedPlace agrees with what is on screen.
        pinnedPlace = PinnedRowPlace.Hidden;
        if (_built) goMyContainer.gameObject.SetActive(false);
    }

    // ---- connection, friends, the clock ----

    private void UpdateUI()
    {
        // Offline, rows in memory on any country or world board are enough to keep the lists up.
        // The no-connection card replaces them only when there is neither a connection nor such
        // rows.
        var show = IsOnline || !IsAllListEmpty;
        mIsMyListActive = show;
        goNoConnection.SetActive(!show);
        goLeaderboardButtons.SetActive(show);
        _listArea.gameObject.SetActive(show);
        if (!show) HidePinned();
    }

    public override void OnConnectionStateChanged(bool isOnline)
    {
        // A hidden panel can ignore the change, because ReloadPanelData runs each time the tab is
        // shown.
        if (!_built || !IsPanelDisplayed) return;
        UpdateUI();
        // A board that was already fetched is left alone, scroll position included; one still
        // missing its cloud rows goes through the whole load again.
        if (!_fetched.Contains(selectedLeaderboard)) ReloadPanelData();
    }

    /// <summary>The cloud's friend list changed: rebuild the friends board when it is the one shown.</summary>
    public void UpdateFriendsData(List<Friend>? friends)
    {
        // On other boards the list is not needed now; choosing Friends later loads it from the
        // cache and the cloud.
        if (!_built || !IsPanelDisplayed || selectedLeaderboard != LeaderboardType.Friends) return;
        var list = Board(LeaderboardType.Friends);
        list.Clear();
        if (friends is { Count: > 0 })
        {
            // Each friend is copied field by field into a row of the kind the user list draws; the
            // merge then adds the player's own row and sorts by score.
            list.AddRange(friends.Select(f => new LeaderboardItem(new LeaderboardUser
            {
                id = f.id, username = f.username, teamAvatar = f.teamAvatar, teamId = f.teamId, score = f.score, teamName = f.teamName, country = f.country,
            })));
            MergeOwn(LeaderboardType.Friends);
            txtDesc.text = "";
        }
        else txtDesc.text = ScriptLocalization.LEADERBOARD_FRIENDS_EMPTY;
        InitMyLayout();
        ReloadData();
    }

    protected override void Update()
    {
        if (!_built || Player is not { } player) return;
        // The clock is still watched on other tabs, so a month that turns there resets the scores,
        // but at half the rate.
        var interval = IsLeaderboardTabSelected ? 1f : 2f;
        // Unscaled time keeps the check going at the same pace when the game's time scale changes.
        if (Engine.Time.unscaledTime - mElapsedTime < interval) return;
        mElapsedTime = Engine.Time.unscaledTime;
        var weekEnd = WeekEnd();
        if (weekEnd != prewWeekEndTime)
        {
            prewWeekEndTime = weekEnd;
            // A new week resets only the help counters, the player's and the loaded team's; scores
            // and boards go by the month.
            player.weeklyHelps = 0;
            if (player.myTeam is Team team) team.weeklyHelps = 0;
        }
        var (_, monthEnd, now) = DateUtils.GetThisMonthRangeEpoch();
        // Compared by the month's end rather than by a countdown reaching zero, so a turn that
        // falls between two checks is still seen.
        if (monthEnd != prewMonthEndTime) ResetMonth(player, monthEnd);
        // The seconds left are held at 0 or more, so the text does not count below zero at the
        // turn.
        if (IsLeaderboardTabSelected)
            txtLeaderboardTimer.text = ScriptLocalization.LEADERBOARD_ENDS_IN.Replace("{[PARAM]}",
                DateUtils.GetTimeString(Math.Max(0, monthEnd - now), true, false, false));
    }

    /// <summary>A new month: the boards and their cached rows go, the device's scores read 0 (nothing is sent).</summary>
    public void ResetMonth(User player, int monthEnd)
    {
        // The friends and masters rows stay in memory for now, but clearing the fetched set below
        // makes every board due for the cloud again.
        foreach (var t in new[] { LeaderboardType.TeamsLocal, LeaderboardType.TeamsWorld, LeaderboardType.PlayersLocal, LeaderboardType.PlayersWorld })
            Board(t).Clear();
        // Without this, the next ChangeTab would read last month's rows back from the cache into
        // the emptied boards.
        GameUtils.DeleteLeaderboardData();
        _fetched.Clear();
        _releaseTimes.Clear();
        // Recorded here so that the next check sees no difference and the reset runs once for each
        // turn.
        prewMonthEndTime = monthEnd;
        // Must come before the reload at the end, which copies the score into myUser and merges it
        // into the boards.
        player.score = 0;
        if (player.myTeam is Team team) team.score = 0;
        L.E("Leaderboard: a new month; boards and the month's score reset");
        // A panel out of sight is not redrawn; it loads the emptied boards when the tab is next
        // shown.
        if (IsPanelDisplayed && IsLeaderboardTabSelected) ReloadPanelData();
    }

    private static int WeekEnd() => DateUtils.GetThisWeekRangeEpoch(0).end;

    /// <summary>The application restarted: every board and flag goes back.</summary>
    public void OnRestart()
    {
        // Nothing is redrawn here. With the selection back at None, the next ReloadPanelData opens
        // PlayersWorld, and an answer still on its way finds its board no longer selected and does
        // not draw.
        _boards.Clear();
        _fetched.Clear();
        _releaseTimes.Clear();
        selectedLeaderboard = LeaderboardType.None;
        lastSelectedTeamsBoard = LeaderboardType.TeamsWorld;
        lastSelectedUsersBoard = LeaderboardType.PlayersWorld;
    }
}

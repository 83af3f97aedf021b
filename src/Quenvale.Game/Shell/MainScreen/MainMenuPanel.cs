/*
 * Builds the home tab in code and keeps its hearts, coins, level and badges in step with the
 * current user. Build creates the widgets that the later calls update, Initialise attaches the
 * user and config listeners, and ReloadPanelData refreshes the texts and runs CheckProgresses,
 * whose Done callback ends the busy state and starts the popup queue. The isAnimating flag and the
 * queue's state together gate the buttons through IsButtonsActive. Between reloads, Update renews
 * the heart clock and the no-ads button about once a second, and LateUpdate logs where the play
 * buttons rest.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Color = Quenvale.Engine.Color;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>
/// The home tab: hearts with their refill clock, coins, the level, the play buttons of both modes, and the slots
/// of the event and offer buttons. Each show refreshes it and runs the progress checks that fill the popup queue;
/// only then is it idle, and while busy the tab bar ignores taps and a play tap only speeds animations up.
/// </summary>
public sealed partial class MainMenuPanel : UIPanel, Events.IEventButtonInteractableListener
{
    /// <summary>
    /// None equals no state that UpdateHeart computes, so the first update counts as a change and
    /// sets the plus and the picture.
    /// </summary>
    public enum HeartState { None = -1, Normal = 0, Full = 1, Unlimited = 2 }

    private static MainMenuPanel? _instance;

    /// <summary>
    /// Besides the null test the reference goes through the engine object's bool conversion, so a
    /// panel that converts to false reads as null.
    /// </summary>
    public static MainMenuPanel? instance => _instance is { } p && p ? p : null;

    /// <summary>
    /// Starts true, so the buttons refuse taps until the first progress checks have finished.
    /// </summary>
    public bool isAnimating { get; private set; } = true;
    /// <summary>
    /// Makes ReloadPanelData put the account-deletion check before the progress checks; Initialise
    /// sets it again.
    /// </summary>
    public bool isFirstShow { get; private set; } = true;
    public HeartState heartState { get; private set; } = HeartState.None;

    public Text? txtHeartsAmount { get; private set; }
    public Text? txtHeartsTimer { get; private set; }
    public Text? coinsAmount { get; private set; }
    public Text? txtLevel { get; private set; }
    public Button? playButton { get; private set; }
    public Button? playTileMatchButton { get; private set; }
    public RectTransform? eventButtonSlots { get; private set; }
    public RectTransform? offerButtonSlots { get; private set; }
    public Text? txtLevelShadow { get; private set; }
    public Image? imgHeart { get; private set; }
    public Button? settingsButton { get; private set; }
    public Button? heartButton { get; private set; }
    public Button? coinButton { get; private set; }
    /// <summary>The plus of the heart widget: shown only while hearts can be refilled.</summary>
    public GameObject? goHeartButton { get; private set; }
    /// <summary>The whole Match3d play button.</summary>
    public GameObject? goPlayButton { get; private set; }
    public GameObject? goHardBadge { get; private set; }
    public GameObject? goVeryHardBadge { get; private set; }

    /// <summary>
    /// Holds the Time.time of the last one-second tick, not a duration.
    /// </summary>
    private float _elapsed;
    private bool mIsHeartUpdated;
    /// <summary>
    /// The last logged pixel position, kept apart for the two play buttons; (-1, -1) stands for
    /// nothing logged yet.
    /// </summary>
    private (int X, int Y) _reportedPlay = (-1, -1);
    private (int X, int Y) _reportedTile = (-1, -1);
    private int _difficultyAsk;

    private const string HeartKey = "Pictures/heart";
    private const string UnlimitedHeartKey = "Pictures/heart_unlimited";

    static MainMenuPanel()
    {
        // A static field outlives the panel, so the reference is dropped when the game loop
        // resets.
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>Marks the panel busy (the popup queue and the panel's animations wait) or idle again.</summary>
    public void SetAnimating(bool animating) => isAnimating = animating;

    /// <summary>
    /// Without a queue manager the comparison is null against ACTIVE, which counts as different, so
    /// isAnimating alone decides then.
    /// </summary>
    public bool IsButtonsActive => PopupQueueManager.sInstance?.popupQueueState != PopupQueueState.ACTIVE && !isAnimating;

    /// <summary>
    /// The answer for the event and offer buttons, which hold this panel as their listener; they
    /// follow the same gate as the play buttons.
    /// </summary>
    public bool isButtonsInteractable => IsButtonsActive;

    public Events.KeyProgressButton? keyProgressButton { get; private set; }
    public Events.LevelChestButton? levelChestButton { get; private set; }
    public Events.StarChestButton? starChestButton { get; private set; }
    public Events.BalloonEventButton? balloonEventButton { get; private set; }
    public Events.RaceEventButton? raceEventButton { get; private set; }
    public Events.Bullseye.BullseyeButton? bullseyeButton { get; private set; }
    public Events.StarChampion.StarChampionButton? starChampionButton { get; private set; }
    public Events.Disco.DiscoButton? discoButton { get; private set; }
    public Events.LuckySpinButton? luckySpinButton { get; private set; }
    public Events.VideoMeterButton? videoMeterButton { get; private set; }
    public Events.PuzzleCalendarEventButton? puzzleCalendarButton { get; private set; }
    public Events.TeamEventButton? teamEventButton { get; private set; }

    /// <summary>
    /// The order matters: the columns must exist before BuildEventButtons, which returns early
    /// without them, and SetHeaderTargets follows the rest because it reads the coin, heart, level
    /// text, play button and event buttons made before it.
    /// </summary>
    public void Build()
    {
        _instance = this;
        var root = (RectTransform)transform;
        BuildHeader(root);
        BuildLogo(root);

        // The live-event and offer buttons place themselves in these columns; with none running they stay empty.
        // Both run from under the logo down beside the play buttons and stop just above the tab bar (the panel's
        // bottom) at any window height; a column with more than it holds shrinks its buttons or adds a lane.
        eventButtonSlots = ButtonColumn("EventButtons", root, -430);
        offerButtonSlots = ButtonColumn("OfferButtons", root, 430);
        BuildEventButtons();

        BuildLevelCard(root);
        playButton = UiStyle.Button("PlayButton", root, ScriptLocalization.GENERAL_PLAY, ColorType.Green, new Vector2(0, -330),
            new Vector2(640, 200), () => OnClick(true));
        goPlayButton = playButton.gameObject;
        playTileMatchButton = UiStyle.Button("PlayTileMatchButton", root, ScriptLocalization.MAIN_MODE_TILE_MATCH, ColorType.Blue, new Vector2(0, -565),
            new Vector2(560, 160), () => OnClick(false));
        // Relies on the button having a child named Face, which becomes the parent of the badge.
        TileBadge(playTileMatchButton.transform.Find("Face")!, new Vector2(-200, 0));
        SetHeaderTargets();
        // Starts the one-second interval now, so Update first does its work a second after
        // building.
        _elapsed = Time.time;
        if (App.instance is { } app)
        {
            // Removing before adding keeps one subscription even if Build runs again on this
            // panel.
            app.onRestart -= OnRestart;
            app.onRestart += OnRestart;
        }
    }

    /// <summary>
    /// Measured up from the panel's vertical middle, while the bottom margin is measured up from
    /// its bottom edge.
    /// </summary>
    public const float ButtonColumnTop = 470f;
    public const float ButtonColumnBottomMargin = 24f;

    /// <summary>A column of event or offer buttons at <paramref name="x"/>, from under the logo to just above the panel's bottom.</summary>
    public static RectTransform ButtonColumn(string name, RectTransform root, float x)
    {
        var column = UiStyle.Element(name, root, Vector2.Zero, new Vector2(180, 0));
        column.anchorMin = new Vector2(0.5f, 0f);
        column.anchorMax = new Vector2(0.5f, 0.5f);
        // The offsets add to anchors that span the panel's lower half. With x = -430 the column
        // runs from -520 to -340 beside the centre line, 180 wide; in a panel 1920 high it is 960
        // + 470 - 24 = 1406 high.
        column.offsetMin = new Vector2(x - 90, ButtonColumnBottomMargin);
        column.offsetMax = new Vector2(x + 90, ButtonColumnTop);
        return column;
    }

    /// <summary>
    /// The event buttons: the timed events stand in the left column (its first place is kept free, the manager orders
    /// the rest), the two chests head the right one. The manager pairs them with their controllers.
    /// </summary>
    private void BuildEventButtons()
    {
        // Both columns are needed, since events go into either of them and the offers are added to
        // them at the end.
        if (eventButtonSlots is null || offerButtonSlots is null) return;
        eventButtonSlots.gameObject.AddComponent<Events.EventColumn>();
        offerButtonSlots.gameObject.AddComponent<Events.EventColumn>();
        UiStyle.Element("Top", eventButtonSlots, Vector2.Zero, new Vector2(170, 0));
        keyProgressButton = Events.EventButton.Create<Events.KeyProgressButton>(eventButtonSlots, Vector2.Zero);
        keyProgressButton.rtParent!.sizeDelta = new Vector2(180, 230);
        discoButton = Events.EventButton.Create<Events.Disco.DiscoButton>(eventButtonSlots, Vector2.Zero);
        discoButton.rtParent!.sizeDelta = new Vector2(180, 230);
        balloonEventButton = Events.EventButton.Create<Events.BalloonEventButton>(eventButtonSlots, Vector2.Zero);
        balloonEventButton.rtParent!.sizeDelta = new Vector2(180, 230);
        luckySpinButton = Events.EventButton.Create<Events.LuckySpinButton>(eventButtonSlots, Vector2.Zero);
        luckySpinButton.rtParent!.sizeDelta = new Vector2(180, 190);
        videoMeterButton = Events.EventButton.Create<Events.VideoMeterButton>(eventButtonSlots, Vector2.Zero);
        videoMeterButton.rtParent!.sizeDelta = new Vector2(180, 230);
        levelChestButton = Events.EventButton.Create<Events.LevelChestButton>(offerButtonSlots, Vector2.Zero);
        starChestButton = Events.EventButton.Create<Events.StarChestButton>(offerButtonSlots, Vector2.Zero);
        // The calendar, race, team, bullseye and star champion buttons go into the right column
        // too, after the two chests.
        puzzleCalendarButton = Events.EventButton.Create<Events.PuzzleCalendarEventButton>(offerButtonSlots, Vector2.Zero);
        raceEventButton = Events.EventButton.Create<Events.RaceEventButton>(offerButtonSlots, Vector2.Zero);
        teamEventButton = Events.EventButton.Create<Events.TeamEventButton>(offerButtonSlots, Vector2.Zero);
        bullseyeButton = Events.EventButton.Create<Events.Bullseye.BullseyeButton>(offerButtonSlots, Vector2.Zero);
        starChampionButton = Events.EventButton.Create<Events.StarChampion.StarChampionButton>(offerButtonSlots, Vector2.Zero);
        // A new event button has to be added here as well as created: both the tap gate and the
        // event manager get their buttons from this array.
        Events.EventButton[] all = [keyProgressButton, balloonEventButton, luckySpinButton, videoMeterButton, levelChestButton, starChestButton, puzzleCalendarButton,
            raceEventButton, teamEventButton, bullseyeButton, starChampionButton, discoButton];
        foreach (var b in all) b.SetInteractableListener(this);
        EventsUi.EventScreens.Register();
        Events.EventManager.Create().SetButtons(all);
        // Comes last, so the offer buttons are created after the event buttons in the columns they
        // share. The right column is the first argument.
        BuildOfferButtons(offerButtonSlots, eventButtonSlots);
    }

    /// <summary>The coin of the coin counter, where coin rewards fly to.</summary>
    public Image? coinIcon { get; private set; }

    /// <summary>Tells the header fly-in where this panel's counters are: coins, hearts, and the play button for boosters.</summary>
    private void SetHeaderTargets()
    {
        // These targets are set on a shared instance, so if this panel's widgets are rebuilt the
        // method has to run again.
        var fly = Economy.HeaderAnimationManager.Instance;
        fly.coinTarget = coinIcon?.rectTransform;
        fly.heartTarget = imgHeart?.rectTransform;
        fly.inventoryTarget = playButton is not null ? (RectTransform)playButton.transform : null;
        // The play button serves both as the inventory target and as the button itself, so both
        // are null together when it is missing.
        fly.playButton = fly.inventoryTarget;
        fly.playButtonText = playButton is not null ? UiStyle.LabelOf(playButton).rectTransform : null;
        fly.keyTarget = keyProgressButton?.rtAnimationPos;
        if (keyProgressButton is not null) keyProgressButton.flySource = txtLevel?.rectTransform;
        if (balloonEventButton is not null) balloonEventButton.flySource = txtLevel?.rectTransform;
        fly.balloonEventButtonTarget = balloonEventButton?.rtAnimationPos;
        fly.teamEventButtonTarget = teamEventButton?.rtAnimationPos;
        if (teamEventButton is not null) teamEventButton.flySource = txtLevel?.rectTransform;
    }

    private void BuildHeader(RectTransform root)
    {
        var h = UiStyle.Element("Header", root, new Vector2(0, -100), new Vector2(1040, 130));
        // With both anchors at the top centre, the -100 counts down from the panel's top edge,
        // whatever its height.
        h.anchorMin = h.anchorMax = new Vector2(0.5f, 1f);

        // Hearts: a pill with the count on a big heart, the refill clock (or "Full"), and a plus while refillable.
        var heartPill = UiStyle.Panel("HeartButton", h, new Vector2(-300, 0), new Vector2(360, 96), HomeArt.HeaderPill, 48);
        heartButton = heartPill.gameObject.AddComponent<Button>();
        heartButton.targetGraphic = heartPill;
        // The whole pill is clickable and shares its handler with the plus, so a tap on it still
        // works while the plus is hidden.
        heartButton.onClick.AddListener(OnHeartClick);
        imgHeart = HomeArt.Icon("Heart", heartPill.rectTransform, HeartKey, new Vector2(-165, 4), 150);
        // The 5 is a start value until UpdateHeart writes the count.
        txtHeartsAmount = UiStyle.OutlinedLabel("Amount", imgHeart.rectTransform, "5", 58f, Color.FromBytes(170, 30, 60), new Vector2(0, 2),
            new Vector2(110, 90));
        txtHeartsTimer = UiStyle.Label("Timer", heartPill.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(20, 0), new Vector2(200, 80),
            bold: true);
        goHeartButton = HomeArt.RoundButton("Plus", heartPill.rectTransform, ColorType.Green, new Vector2(150, 0), 80, "Pictures/ui_plus", null, OnHeartClick)
            .gameObject;
        // Hidden until UpdateHeart finds the Normal state; as heartState begins at None, the first
        // such result is a change and shows it.
        goHeartButton.SetActive(false);

        // Coins: coin, amount, and a plus that opens the store tab.
        var coinPill = UiStyle.Panel("CoinButton", h, new Vector2(160, 0), new Vector2(330, 96), HomeArt.HeaderPill, 48);
        coinButton = coinPill.gameObject.AddComponent<Button>();
        coinButton.targetGraphic = coinPill;
        coinButton.onClick.AddListener(OnCoinClick);
        coinIcon = HomeArt.Icon("Coin", coinPill.rectTransform, "Pictures/coin", new Vector2(-150, 2), 130);
        coinsAmount = UiStyle.Label("Amount", coinPill.rectTransform, "0", UiStyle.FontBody, Color.white, new Vector2(10, 0), new Vector2(190, 80),
            bold: true);
        HomeArt.RoundButton("Plus", coinPill.rectTransform, ColorType.Green, new Vector2(135, 0), 80, "Pictures/ui_plus", null, OnCoinClick);

        settingsButton = HomeArt.RoundButton("SettingsButton", h, ColorType.Purple, new Vector2(445, 0), 110, "Pictures/ui_settings", null,
            OnSettingsClick);
    }

    private static void BuildLogo(RectTransform root)
    {
        var logo = GameLogo.Build(root, new Vector2(0, -350));
        logo.anchorMin = logo.anchorMax = new Vector2(0.5f, 1f);
        var ribbon = UiStyle.Panel("Ribbon", logo, new Vector2(0, -85), new Vector2(440, 70), UiStyle.Header, 35);
        ribbon.raycastTarget = false;
        UiStyle.Label("Tagline", ribbon.rectTransform, ScriptLocalization.MAIN_TAGLINE, UiStyle.FontSmall, Color.white, Vector2.Zero, new Vector2(420, 64), bold: true);
    }

    private void BuildLevelCard(RectTransform root)
    {
        // Made before the card and placed 18 lower (52 against 70), so that a strip of it shows
        // below the card's edge.
        UiStyle.Panel("LevelCardShadow", root, new Vector2(0, 52), new Vector2(600, 400), UiStyle.Shadow).raycastTarget = false;
        var card = UiStyle.Panel("LevelCard", root, new Vector2(0, 70), new Vector2(600, 400), UiStyle.Paper);
        card.raycastTarget = false;
        var c = card.rectTransform;
        UiStyle.Panel("Inner", c, new Vector2(0, -20), new Vector2(540, 300), UiStyle.PaperShade, UiStyle.RadiusPanel - 16).raycastTarget = false;
        var ribbon = UiStyle.Panel("Ribbon", c, new Vector2(0, 190), new Vector2(380, 90), UiStyle.Header, UiStyle.RadiusButton);
        ribbon.raycastTarget = false;
        UiStyle.OutlinedLabel("Caption", ribbon.rectTransform, ScriptLocalization.GENERAL_NEXT_LEVEL, UiStyle.FontBody, UiStyle.HeaderDark, new Vector2(0, 2),
            new Vector2(360, 80));
        // Sits 5 to the right of the level number and 7 below it (23 against 30). SetLevelText has
        // to write both texts, or the shadow would show another level.
        txtLevelShadow = UiStyle.Label("LevelShadow", c, "1", 190f, new Color(0.2f, 0.12f, 0.45f, 0.25f), new Vector2(5, 23), new Vector2(520, 200),
            bold: true);
        txtLevel = UiStyle.Label("Level", c, "1", 190f, UiStyle.Header, new Vector2(0, 30), new Vector2(520, 200), bold: true);
        // For i = -1, 0, 1 this makes Star1, Star2 and Star3 at x = -64, 0 and 64. The middle one
        // is larger, 66 against 54, and 12 higher, at -83 instead of -95.
        for (var i = -1; i <= 1; i++)
            HomeArt.Icon("Star" + (i + 2), c, "Pictures/star", new Vector2(i * 64, -95 + (i == 0 ? 12 : 0)), i == 0 ? 66 : 54,
                new Color(1f, 1f, 1f, 0.9f));
        var chip = UiStyle.Panel("Mode", c, new Vector2(0, -165), new Vector2(300, 64), UiStyle.ButtonColors(ColorType.Green).rim, 32);
        chip.raycastTarget = false;
        UiStyle.Label("Text", chip.rectTransform, ScriptLocalization.MAIN_MODE_MATCH3D, UiStyle.FontSmall, Color.white, Vector2.Zero, new Vector2(280, 60), bold: true);
        // Both badges stand in the same place and start hidden; the difficulty answer in
        // SetLevelText shows at most one of them.
        goHardBadge = DifficultyBadge(c, "HardBadge", ScriptLocalization.LEVEL_DIFFICULTY_HARD, ColorType.Red);
        goVeryHardBadge = DifficultyBadge(c, "VeryhardBadge", ScriptLocalization.LEVEL_DIFFICULTY_EXTREME, ColorType.Purple);
    }

    private static GameObject DifficultyBadge(RectTransform card, string name, string text, ColorType color)
    {
        var badge = UiStyle.Panel(name, card, new Vector2(230, 180),
            new Vector2(210, 70), UiStyle.ButtonColors(color).fill, 35);
        badge.raycastTarget = false;
        // The angle is in radians: -0.2 is a tilt of about 11 degrees.
        badge.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f);
        UiStyle.OutlinedLabel("Text", badge.rectTransform, text, UiStyle.FontSmall, UiStyle.ButtonColors(color).rim, Vector2.Zero, new Vector2(200, 64));
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    /// <summary>Three little tiles fanned out: the tile-match mode's mark on its button.</summary>
    private static void TileBadge(Transform face, Vector2 at)
    {
        var colours = new[] { Color.FromBytes(255, 197, 61), Color.FromBytes(232, 86, 74), Color.FromBytes(255, 248, 236) };
        // For i = 0, 1, 2 the tiles are shifted by (-26, 4), (0, 0) and (26, -4) and turned by
        // 0.22, 0 and -0.22 radians, so the middle one stays upright.
        for (var i = 0; i < 3; i++)
        {
            var tile = UiStyle.Panel("Tile" + i, face, at + new Vector2((i - 1) * 26, (i - 1) * -4), new Vector2(58, 70), colours[i], 12);
            tile.raycastTarget = false;
            tile.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (1 - i) * 0.22f);
        }
    }

    protected override void OnDestroy()
    {
        UnsubscribeOffers();
        // Cleared only while it points here: if a newer panel was built before this one is
        // destroyed, the newer reference must survive.
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (App.instance is { } app) app.onRestart -= OnRestart;
    }

    public override void Initialise()
    {
        base.Initialise();
        // A new Initialise makes the next reload count as a first show again, with the
        // account-deletion check in front.
        isFirstShow = true;
        if (App.user is { } user)
        {
            user.SetHeartListener(UpdateHeart);
            user.SetCoinListener(UpdateCoin);
        }
        // Removing before adding keeps the handler subscribed once, however often Initialise runs.
        Config.onRemoteConfigReady -= CheckForForceUpdate;
        Config.onRemoteConfigReady += CheckForForceUpdate;
    }

    public override void ReloadPanelData()
    {
        // Busy from here until Done runs in CheckProgresses. A change that lets the checks end
        // without calling Done would leave the buttons blocked.
        isAnimating = true;
        if (App.user is { } user)
        {
            // App.user is read anew at each reload, so a user who was missing or a different
            // object at Initialise still gets the listeners.
            user.SetHeartListener(UpdateHeart);
            user.SetCoinListener(UpdateCoin);
        }
        UpdateHeart();
        UpdateCoin();
        // A pending account deletion comes before anything else of the first show.
        if (isFirstShow) Settings.AccountDeletionPopup.OpenIfNeededRunAction(_ => CheckProgresses());
        else CheckProgresses();
        // These steps do not wait for the callbacks above, so the level shows even while an
        // account-deletion question or an event's animation is still open.
        SetLevelText();
        CheckNoAdsButton();
        isFirstShow = false;
    }

    /// <summary>Fills the popup queue, lets the live events queue theirs and play their share of the last level, then becomes idle.</summary>
    private void CheckProgresses()
    {
        // The popups are queued before Done starts the queue, so they are already in it at that
        // point.
        Economy.DailyRewardPopup.QueueIfEnabled(PopupQueueManager.sInstance);
        BoosterUnlockedPopup.QueueIfUnlocked(PopupQueueManager.sInstance);
        Social.InviteFriendsPopup.QueueIfEnabled(PopupQueueManager.sInstance);
        // One invitation a pass: the rating prompt waits while joining a team is proposed.
        if (!EventsUi.InformationPopup.QueueJoinTeamIfAvailable(PopupQueueManager.sInstance))
            Settings.RateUsPopup.QueueIfEnabled(PopupQueueManager.sInstance);
        // Ends the pass: it runs when the event manager calls back, or at once when there is none.
        void Done()
        {
            // A level's progress is fed to the events once.
            MainGameController.lastLevelProgressValues = new LevelProgressValues();
            // Cleared before the queue starts, because OnPanelSelected waits for this flag before
            // it touches the queue.
            isAnimating = false;
            PopupQueueManager.sInstance?.StartQueue();
            // Ends a speed-up that a play tap may have started while the panel was busy.
            Time.timeScale = 1f;
        }
        // Done is handed over as the callback, so the panel stays busy for as long as the events
        // take.
        if (Events.EventManager.instance is { } events) events.Check(MainGameController.lastLevelProgressValues, Done);
        else Done();
    }

    /// <summary>
    /// Waits until the panel is idle, so that coming back to the tab does not start the queue while
    /// CheckProgresses is still at work.
    /// </summary>
    public void OnPanelSelected()
    {
        App.instance?.WaitForProcessFinished(() => !isAnimating, () =>
        {
            var queue = PopupQueueManager.sInstance;
            if (queue is null) return;
            // A queue in the WAITING state is started from here; in the other states it is
            // resumed.
            if (queue.popupQueueState == PopupQueueState.WAITING) queue.StartQueue();
            else queue.ResumeQueue();
        });
    }

    private void OnClick(bool match3d)
    {
        // A refused tap is not remembered: it speeds the animations up, and the player has to tap
        // again once the panel is idle.
        if (!IsButtonsActive)
        {
            SpeedUpAnimation();
            return;
        }
        // Set before the call because PlayButton takes no argument and picks its branch from this
        // static value.
        MainGameController.PlayingGameType = match3d ? GameType.Match3d : GameType.TileMatch;
        PlayButton();
    }

    private void OnHeartClick()
    {
        if (!IsButtonsActive) return;
        Economy.MoreLivesPopup.OpenFromHeartsCounter();
    }

    private void OnCoinClick()
    {
        if (!IsButtonsActive) return;
        TabBar.sInstance?.Switch((int)TabBarButtonType.Store, null, null);
    }

    private void OnSettingsClick()
    {
        if (!IsButtonsActive) return;
        UIController.ShowPage<Settings.SettingsPopup>();
    }

    /// <summary>
    /// Starts the mode held in MainGameController.PlayingGameType, so a caller has to set that
    /// first. Without a user it does nothing.
    /// </summary>
    public void PlayButton()
    {
        var user = App.user;
        if (user is null) return;
        // Without a config the cap is 999999, so the first level refused would be 1000000.
        var max = Config.Current?.GetMaxLevel() ?? 999_999;
        // Returns ahead of the level test, so this mode gets neither the message nor a popup from
        // here.
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar) return;
        // The last level itself can be played: with a maximum of 500, level 500 passes and 501
        // gets the message.
        if (user.level > max)
        {
            Snackbar.Show(LocalizationManager.GetTranslation("LEVEL_IS_COMING_SOON_MESSAGE"), 5f);
            return;
        }
        if (MainGameController.PlayingGameType == GameType.Match3d)
        {
            UIController.ShowPage<LevelPlayPopup>();
            return;
        }
        // Asked before the heart gate, so a refusal ends the tap before PlayWithHeartGate can run.
        if (MainGameController.RefuseTileMatchWithoutLevels()) return;
        // A heart (or the more-lives popup first), then a due interstitial, then the level.
        Modes.TileMatch.TileMatchGameController.PlayWithHeartGate();
    }

    private void SpeedUpAnimation()
    {
        Time.timeScale = 1.5f;
        // The wait comes to 2 x 1.5 = 3 seconds; counted in scaled time, that is 2 real seconds at
        // a scale of 1.5. Done may set the scale back sooner.
        App.instance?.WaitForSeconds(2f * 1.5f, () => Time.timeScale = 1f);
    }

    // ---- hearts and coins ----

    public void UpdateHeart()
    {
        var user = App.user;
        if (user is null) return;
        // Unlimited is tested first and wins: a user with full hearts and an active unlimited
        // period gets the Unlimited state.
        var state = user.IsUnlimitedHeartActive() ? HeartState.Unlimited : user.IsHeartsFull() ? HeartState.Full : HeartState.Normal;
        // The plus and the picture change just with the state. The amount below is written at each
        // call, because going from 3 hearts to 4 stays within Normal.
        if (state != heartState)
        {
            heartState = state;
            goHeartButton?.SetActive(state == HeartState.Normal);
            if (imgHeart is not null) imgHeart.sprite = GamePictures.Get(state == HeartState.Unlimited ? UnlimitedHeartKey : HeartKey);
        }
        // Full writes a fixed 5 instead of the user's count, so another heart maximum would need a
        // change here too.
        if (txtHeartsAmount is not null)
            txtHeartsAmount.text = state switch
            {
                HeartState.Unlimited => string.Empty,
                HeartState.Full => "5",
                _ => user.GetCurrentHearts().ToString(CultureInfo.InvariantCulture),
            };
        // Has to follow the update of heartState, which decides what the clock shows.
        UpdateHeartTimerText();
    }

    /// <summary>
    /// Goes by the stored heartState and does not work it out again, so a change of state appears
    /// here after UpdateHeart has run. Normal counts down to new hearts, Unlimited to the end of
    /// the period.
    /// </summary>
    private void UpdateHeartTimerText()
    {
        var user = App.user;
        if (user is null || txtHeartsTimer is null) return;
        txtHeartsTimer.text = heartState switch
        {
            HeartState.Unlimited => DateUtils.GetTimeDigitalString(user.GetUnlimitedHeartRemainingTime(), true),
            HeartState.Full => LocalizationManager.GetTranslation("HEART_AMOUNT_TEXT"),
            _ => DateUtils.GetTimeDigitalString(user.GetRemainingTimeForNewHearts(), true),
        };
    }

    /// <summary>
    /// Runs on reload and as the user's coin listener; without a user the old number stays.
    /// </summary>
    public void UpdateCoin()
    {
        if (coinsAmount is not null && App.user is { } user) coinsAmount.text = user.coins.ToString(CultureInfo.InvariantCulture);
    }

    private void SetLevelText()
    {
        if (App.user is not { } user) return;
        var text = user.level.ToString(CultureInfo.InvariantCulture);
        if (txtLevel is not null) txtLevel.text = text;
        if (txtLevelShadow is not null) txtLevelShadow.text = text;
        Log.Info("Home: level " + text);
        // The difficulty answers later; an older answer (the level moved on meanwhile) is dropped.
        var ask = ++_difficultyAsk;
        // If one reload asks as number 4 and the next as number 5, the answer to 4 finds the
        // counter at 5 and is dropped. The second test drops an answer that comes when this panel
        // converts to false, as after its destruction.
        user.GetCurrentLevelDifficulty(difficulty =>
        {
            if (ask != _difficultyAsk || !this) return;
            // Both badges are set at each accepted answer, so one left from the previous level
            // disappears when the new level is neither hard nor very hard.
            goHardBadge?.SetActive(difficulty == LevelDifficulty.Hard);
            goVeryHardBadge?.SetActive(difficulty == LevelDifficulty.VeryHard);
        });
    }

    protected override void Update()
    {
        // Lets the work below run about once a second instead of once a frame, which is enough for
        // a clock that counts seconds.
        if (Time.time - _elapsed < 1f) return;
        _elapsed = Time.time;
        // Stops without a user, or when a tab bar exists and shows another page; with no tab bar
        // the work goes on. The tick is already used up by then, so the next try comes a second
        // later.
        if (App.user is not { } user || TabBar.sInstance is { } bar && !bar.IsMainMenuPageActive()) return;
        CheckNoAdsButton();
        UpdateHeartTimerText();
        // The flag makes UpdateHeart run once when a heart fills, not at each tick while the test
        // stays true. The first tick with a false test arms it for the next heart.
        if (user.IsSingleHeartFilled())
        {
            if (!mIsHeartUpdated)
            {
                mIsHeartUpdated = true;
                UpdateHeart();
            }
        }
        else mIsHeartUpdated = false;
    }

    protected override void LateUpdate()
    {
        // Tells where the play buttons are in window pixels, so a driver (the window test, a script) can click them.
        // Not while the tabs slide: the buttons move every frame then, and only where they come to rest matters.
        if (!gameObject.activeInHierarchy || isAnimating || TabBar.sInstance is { switching: true }) return;
        Report(playButton, "Home play button", ref _reportedPlay);
        Report(playTileMatchButton, "Home tile match button", ref _reportedTile);
    }

    /// <summary>
    /// The last position comes in by reference, so each button is compared with its own earlier
    /// place.
    /// </summary>
    private static void Report(Button? button, string what, ref (int X, int Y) reported)
    {
        if (button is null || !button.gameObject.activeInHierarchy) return;
        var canvas = button.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var c = ((RectTransform)button.transform).GetCanvasCorners();
        // Corners 0 and 2 lie opposite each other, so their mean is the centre; the scale factor
        // turns canvas units into pixels.
        var centre = (c[0] + c[2]) / 2f * canvas.scaleFactor;
        // Canvas y counts up and window y counts down: on a screen 1080 high, a centre 300 pixels
        // above the bottom is reported as 780.
        var at = ((int)MathF.Round(centre.X), (int)MathF.Round(Screen.height - centre.Y));
        // Without this test the same line would be logged every frame while the button rests.
        if (at == reported) return;
        reported = at;
        Log.Info($"{what} at {at.Item1},{at.Item2}");
    }

    // ---- purchase animation and forced update ----

    /// <summary>
    /// Shows the bought rewards over the home tab: one icon per reward pops in from the middle of the screen, one
    /// after another, and flies to its counter; with nothing to animate it ends at once (the panel never stays busy).
    /// </summary>
    public void FillIapAnimationLayout(StoreRewardItemConfig[]? rewards, Action? onCompleted)
    {
        // A local function, because the same steps either run at once or wait as the callback of
        // the tab bar's switch to the home tab.
        void Run()
        {
            var paths = new List<Economy.HeaderAnimationPath?>();
            // The common starting point of the flying icons; it lives until the completion
            // callback destroys it.
            var origin = UiStyle.Element("IapRewards", transform, new Vector2(0, 120), new Vector2(260, 260));
            foreach (var reward in rewards ?? [])
            {
                // Null entries and amounts of zero or less make no path, so a list of nothing else
                // counts as nothing to animate.
                if (reward is null || reward.amount <= 0) continue;
                var target = reward.type switch
                {
                    ItemType.Token => HeaderAnimationTargetType.Coin,
                    ItemType.Heart or ItemType.UnlimitedHeart => HeaderAnimationTargetType.Heart,
                    _ => HeaderAnimationTargetType.Inventory,
                };
                // Coins fly as a handful, other rewards as one icon each.
                var count = target == HeaderAnimationTargetType.Coin ? Math.Clamp(reward.amount / 100, 3, 10) : 1;
                // For coins the count is the amount divided by 100 in whole numbers, held between
                // 3 and 10: 250 gives 2 and is raised to 3, 700 gives 7, 5000 is cut to 10.
                paths.Add(new Economy.HeaderAnimationPath(target, origin, count, Foundation.Assets.GamePictures.ForItem(reward.type), null));
            }
            // Set before Animate, since the completion callback clears it; the other way round, a
            // callback that came at once would be overwritten and the panel would stay busy.
            isAnimating = paths.Count > 0;
            Log.Info("Purchase rewards flying: " + paths.Count);
            Economy.HeaderAnimationManager.Instance.Animate(paths, null, () =>
            {
                isAnimating = false;
                // The origin could be gone before the rewards land, so it is tested before its
                // object is destroyed.
                if (origin) Destroy(origin.gameObject);
                Log.Info("Purchase rewards landed: " + paths.Count);
                // Called after the busy flag is cleared, so what the caller does next is not held
                // back by this animation.
                onCompleted?.Invoke();
            });
        }
        // With no tab bar the home tab is taken to be showing, and the rewards start at once.
        if (TabBar.sInstance is { } bar && !bar.IsMainMenuPageActive()) bar.Switch((int)TabBarButtonType.Main, null, Run);
        else Run();
    }

    /// <summary>
    /// Forces the idle state without going through Done: it frees the buttons and restores normal
    /// speed but does not start the popup queue. The message goes out at error level, so its use
    /// stands out in the log.
    /// </summary>
    public void ActivateButtons()
    {
        isAnimating = false;
        Time.timeScale = 1f;
        Log.Error("EndAnimation");
    }

    private void CheckForForceUpdate()
    {
        if (!Startup.SplashController.IsForceUpdateEnabled()) return;
        // The config may be ready before the main page is on screen, so the dialog waits until
        // that page is showing.
        App.instance?.WaitForProcessFinished(() => MainPage.instance is { IsMainPageShowing: true }, () =>
        {
            Startup.SplashController.ShowForceUpdateDialog();
            // A scale of 0 halts whatever runs on scaled time while the dialog is up.
            Time.timeScale = 0f;
        });
    }

    /// <summary>
    /// Blocks the buttons from the restart until the progress checks of a later reload free them.
    /// </summary>
    private void OnRestart() => isAnimating = true;
}

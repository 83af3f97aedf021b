/*
 * Builds the level screen in code and passes events between the player, the level, the slot bar
 * and the timer. BuildLayout creates the widgets and binds the countdown to them; the level then
 * fills in its number, goals and counters through the public methods. A booster press checks the
 * stock, asks the level or bar to act, and then reports and spends the item. Static
 * RaycasterEnabled gates both the page's raycaster and the room's touches, so code that turns it
 * off has to see that it comes on again.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Modes.Match3d.Timing;
using Ease = Quenvale.Engine.Tween.TMEase.Type;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>
/// The screen over the 3D room: level number, goals, timer, the four booster buttons, pause, the collectable
/// counters and the touch surface of the room. Owns the mode's one input switch, <see cref="RaycasterEnabled"/>.
/// </summary>
public sealed class GamePage : UIPage, ILevelScreen
{
    /// <summary>
    /// The number of goal cells BuildLayout makes, and so the most goals LoadTargets can show.
    /// </summary>
    public const int TargetWidgets = 5;

    public static GamePage? instance { get; private set; }
    /// <summary>
    /// Static, so the switch holds its state while no page exists; a reset of the game loop turns
    /// it on again.
    /// </summary>
    private static bool _raycasterEnabled = true;

    public CanvasGroup? thisCanvasGroup { get; private set; }
    public CanvasGroup? slotsCanvasGroup { get; private set; }
    public Timer? timer { get; private set; }
    public HelpButtonBehavior? hintButton { get; private set; }
    public HelpButtonBehavior? revertButton { get; private set; }
    public HelpButtonBehavior? shuffleButton { get; private set; }
    public HelpButtonBehavior? timeButton { get; private set; }
    public Button? pauseButton { get; private set; }
    public Image? imgTimer { get; private set; }
    public Image? imgLevelBg { get; private set; }
    public List<LevelTargetItemLayout> targetItemLayouts { get; } = new();
    public Text? levelNumber { get; private set; }
    public UITouchHandler? touchHandler { get; private set; }
    /// <summary>
    /// The key last given to SetTimerIcon, remembered even while the image is not built yet.
    /// </summary>
    public string timerIconKey { get; private set; } = FreezeEffect.NormalIcon;
    private Image? _lowSlot;
    private Text? _keyCount;
    private Text? _ballCount;
    private RectTransform? _targetRow;
    private RectTransform? _disco;
    private Image? _frost;

    public event Action? hintButtonClickEvent;
    public event Action? revertButtonClickEvent;
    public event Action? shuffleButtonClickEvent;
    public event Action? freezeButtonClickEvent;
    public event Action? OnPauseButtonClicked;

    static GamePage()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            _raycasterEnabled = true;
        };
    }

    /// <summary>The mode's input switch: the page's buttons and the room's taps together.</summary>
    public static bool RaycasterEnabled
    {
        get => _raycasterEnabled;
        set
        {
            _raycasterEnabled = value;
            // The page part is skipped when there is no live page, but the room's touch handler
            // follows the value either way.
            if (instance is { } page && page && page.graphicRaycaster is { } r) r.enabled = value;
            UITouchHandler.isTouchEnabled = value;
        }
    }

    /// <summary>
    /// Gives code that knows the page only as ILevelScreen the same static switch, so there is no
    /// second state to keep in step.
    /// </summary>
    bool ILevelScreen.RaycasterEnabled
    {
        get => RaycasterEnabled;
        set => RaycasterEnabled = value;
    }

    private static QuenvaleLevelController? Level => QuenvaleLevelController.instance;
    private static User? Player => UiServices.CurrentUser();

    protected override void Awake()
    {
        instance = this;
        UiServices.GamePage = this;
    }

    /// <summary>
    /// Each reference is cleared only if it still points to this page, so an old page destroyed
    /// late does not wipe out its successor.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(UiServices.GamePage, this)) UiServices.GamePage = null;
    }

    /// <summary>
    /// Creates the elements from back to front and wires the timer near the end, once the clock,
    /// slider and overlay it needs exist. The widget properties are null until this has run, which
    /// is why other methods test them before use.
    /// </summary>
    protected override void BuildLayout()
    {
        var root = (RectTransform)transform;
        thisCanvasGroup = gameObject.AddComponent<CanvasGroup>();
        // An existing raycaster is kept; this is the one that RaycasterEnabled switches on and
        // off.
        graphicRaycaster ??= gameObject.AddComponent<GraphicRaycaster>();

        // The room's touch surface lies under everything else on the page.
        var surface = UiStyle.Stretched("TouchSurface", root);
        var hit = surface.gameObject.AddComponent<Image>();
        // Fully transparent, as the image is there to be hit and not seen. Decorative images above
        // it, such as the alert overlay and the top panel, turn raycastTarget off so touches can
        // reach it.
        hit.color = new Color(0f, 0f, 0f, 0f);
        touchHandler = surface.gameObject.AddComponent<UITouchHandler>();

        var alert = UiStyle.Stretched("AlertOverlay", root).gameObject.AddComponent<Image>();
        alert.color = new Color(0.95f, 0.15f, 0.2f, 0.35f);
        alert.alpha = 0f;
        alert.raycastTarget = false;

        var top = Anchored("Top", root, new Vector2(0.5f, 1f), new Vector2(0f, -165f), new Vector2(1080f, 330f));
        var topBack = top.gameObject.AddComponent<Image>();
        topBack.color = new Color(0.22f, 0.14f, 0.45f, 0.85f);
        topBack.raycastTarget = false;
        imgLevelBg = UiStyle.Panel("LevelBg", top, new Vector2(0f, 110f), new Vector2(360f, 80f), DifficultyColour(LevelDifficulty.Medium), 40f);
        imgLevelBg.raycastTarget = false;
        levelNumber = UiStyle.OutlinedLabel("LevelNumber", imgLevelBg.rectTransform,
            ScriptLocalization.GENERAL_LEVEL_FULL_TEXT.Replace(LocalParam.LEVEL, "1"), 44f, UiStyle.HeaderDark, Vector2.Zero, new Vector2(340f, 70f));

        imgTimer = UiStyle.Picture("TimerIcon", top, TimerPicture(FreezeEffect.NormalIcon), new Vector2(-330f, 30f), new Vector2(84f, 84f));
        var sliderRoot = UiStyle.Element("TimeSlider", top, new Vector2(20f, 30f), new Vector2(560f, 40f));
        var track = sliderRoot.gameObject.AddComponent<Image>();
        track.color = new Color(1f, 1f, 1f, 0.25f);
        track.cornerRadius = 20f;
        var fill = UiStyle.Stretched("Fill", sliderRoot).gameObject.AddComponent<Image>();
        fill.color = Color.FromBytes(120, 230, 120);
        fill.cornerRadius = 20f;
        fill.raycastTarget = false;
        var slider = sliderRoot.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        // For display only: Timer writes its value and maximum, and the player must not drag it.
        slider.interactable = false;
        var clock = UiStyle.OutlinedLabel("Clock", top, "00:00", 48f, UiStyle.HeaderDark, new Vector2(390f, 30f), new Vector2(200f, 70f));
        _frost = UiStyle.Panel("Frost", top, new Vector2(20f, 30f), new Vector2(580f, 60f), new Color(0.7f, 0.9f, 1f, 0f), 30f);
        _frost.raycastTarget = false;

        _targetRow = UiStyle.Element("Targets", top, new Vector2(0f, -90f), new Vector2(1000f, 130f));
        for (var i = 0; i < TargetWidgets; i++)
        {
            // Centres the row: with five cells, i - 2 runs from -2 to 2, so x goes from -300 to
            // 300 in steps of 150. Cells 130 wide leave gaps of 20.
            var cell = UiStyle.Element("Target" + i, _targetRow, new Vector2((i - (TargetWidgets - 1) / 2f) * 150f, 0f), new Vector2(130f, 130f));
            var bg = cell.gameObject.AddComponent<Image>();
            bg.cornerRadius = 30f;
            bg.raycastTarget = false;
            var icon = UiStyle.Element("Icon", cell, new Vector2(0f, 8f), new Vector2(104f, 104f)).gameObject.AddComponent<Image>();
            icon.raycastTarget = false;
            var amount = UiStyle.OutlinedLabel("Amount", cell, "0", 40f, UiStyle.HeaderDark, new Vector2(36f, -44f), new Vector2(80f, 50f));
            var layout = cell.gameObject.AddComponent<LevelTargetItemLayout>();
            layout.imgBg = bg;
            layout.imageIcon = icon;
            layout.textAmount = amount;
            // A cell stays hidden until LoadTargets has a goal for it.
            cell.gameObject.SetActive(false);
            targetItemLayouts.Add(layout);
        }

        _keyCount = UiStyle.OutlinedLabel("KeyCount", top, "", 40f, UiStyle.HeaderDark, new Vector2(-440f, 110f), new Vector2(160f, 60f));
        _ballCount = UiStyle.OutlinedLabel("BallCount", top, "", 40f, UiStyle.HeaderDark, new Vector2(440f, 110f), new Vector2(160f, 60f));

        pauseButton = UiStyle.PictureButton("Pause", top, GamePictures.PictureOr("ui_pause", "gen:rect?s=8&c=#FFFFFF"), ColorType.Blue, new Vector2(-460f, 30f), new Vector2(110f, 100f), PauseButton);

        // The warning strip over the tray, lit while one slot is left.
        _lowSlot = Anchored("LowSlot", root, new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(1040f, 230f)).gameObject.AddComponent<Image>();
        _lowSlot.color = new Color(1f, 0.2f, 0.25f, 1f);
        _lowSlot.cornerRadius = 40f;
        _lowSlot.alpha = 0f;
        _lowSlot.raycastTarget = false;
        // Tutorial cards keep off the tray and the booster row: the player taps there while a card shows.
        var slotsArea = UiStyle.KeepClearOfTutorials(Anchored("SlotsArea", root, new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(1040f, 230f)));
        // RevertButton shakes this area when there is nothing to take back.
        slotsCanvasGroup = slotsArea.gameObject.AddComponent<CanvasGroup>();

        var buttons = UiStyle.KeepClearOfTutorials(Anchored("Buttons", root, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(1080f, 240f)));
        // The four buttons are 220 wide and 260 apart, which leaves gaps of 40. The outer ones end
        // 500 from the centre, inside the row's half width of 540.
        hintButton = BoosterButton(buttons, InventoryItemType.Hint, ScriptLocalization.GENERAL_HINT, -390f, HintButton);
        revertButton = BoosterButton(buttons, InventoryItemType.Revert, ScriptLocalization.GENERAL_REVERT, -130f, RevertButton);
        shuffleButton = BoosterButton(buttons, InventoryItemType.Shuffle, ScriptLocalization.GENERAL_SHUFFLE, 130f, ShuffleButton);
        timeButton = BoosterButton(buttons, InventoryItemType.Freeze, ScriptLocalization.ITEM_FREEZE, 390f, TimeButton);

        var disco = UiStyle.OutlinedLabel("DiscoReward", root, "", 56f, UiStyle.HeaderDark, Vector2.Zero, new Vector2(200f, 80f));
        _disco = disco.rectTransform;
        // An inactive label means it is free; PlayEarnedDiscoStreak uses this to tell whether the
        // last one is still flying.
        disco.gameObject.SetActive(false);

        // A countdown already running (the mode made one before this page existed) keeps its time and takes this display.
        timer = Timer.sInstance is { } running && running ? running : gameObject.AddComponent<Timer>();
        timer.BindDisplay(clock, slider, alert);
        var frost = gameObject.AddComponent<FreezeEffect>();
        // Turns the level round into an opacity: 1 gives 0, 0.5 gives 0.4 and 0 gives 0.8, so the
        // time bar still shows through full frost.
        frost.onLevelChanged = v => { if (_frost is not null) _frost.alpha = (1f - v) * 0.8f; };
        // Makes the static reference and this page agree, whether the timer was taken over or has
        // just been added.
        Timer.sInstance = timer;

        foreach (var b in new[] { hintButton, revertButton, shuffleButton, timeButton })
            b.onClick?.AddListener(UITouchHandler.OnTouch);

        // A level loaded before this page was made still gets its own number on the header.
        if (Level is { isLevelDisposed: false, LevelConfig: { } config })
            InitializeLevelBackground(config.difficulty, config.viewLevel > 0 ? config.viewLevel : config.level);
    }

    /// <summary>
    /// Both anchors share one point, so size is the real size and position is the offset of the
    /// element's centre from that point. The top panel, 330 high, sits at -165 and so touches the
    /// upper edge exactly.
    /// </summary>
    private static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Builds one booster button and hands its badge, amount, plus, free and lock parts to a
    /// HelpButtonBehavior, through which the page later refreshes and switches them. A part left
    /// unassigned here would be missing there.
    /// </summary>
    private static HelpButtonBehavior BoosterButton(RectTransform parent, InventoryItemType type, string label, float x, Action onClick)
    {
        var button = UiStyle.Button(type + "Button", parent, label, ColorType.Green, new Vector2(x, 0f), new Vector2(220f, 200f), onClick);
        // One word per caption: long translations ("Rückgängig") shrink to the button's width instead of breaking mid-word.
        var caption = UiStyle.LabelOf(button);
        caption.wrap = false;
        caption.minFontSize = UiStyle.MinReadableFont;
        caption.fontSize = 36f;
        caption.rectTransform.anchoredPosition = new Vector2(0f, -58f);
        caption.rectTransform.sizeDelta = new Vector2(196f, 56f);
        // The picture shares the caption's parent and covers -26 to 70 in height, while the
        // caption covers -86 to -30, so the two do not overlap.
        UiStyle.Picture("Picture", caption.rectTransform.parent!, GamePictures.ForItem(type), new Vector2(0f, 22f), new Vector2(96f, 96f));
        var help = button.gameObject.AddComponent<HelpButtonBehavior>();
        help.type = type;
        help.button = button;
        // The badge sticks out past the button's corner: 80 plus half its width is 118, against a
        // half width of 110. As it is no raycast target, a tap on the panel is left to the button.
        var badge = UiStyle.Panel("Badge", button.transform, new Vector2(80f, 80f), new Vector2(76f, 76f), Color.FromBytes(232, 86, 74), 38f);
        badge.raycastTarget = false;
        help.goBagdes = badge.gameObject;
        var amount = UiStyle.OutlinedLabel("Amount", badge.rectTransform, "0", 40f, UiStyle.HeaderDark, Vector2.Zero, new Vector2(70f, 60f));
        help.amountText = amount;
        help.goAmount = amount.gameObject;
        var plus = UiStyle.Picture("Plus", badge.rectTransform, GamePictures.PictureOr("ui_plus", "gen:circle?s=32&c=#FFFFFF"), Vector2.Zero, new Vector2(48f, 48f));
        help.goPlus = plus.gameObject;
        var free = UiStyle.OutlinedLabel("Free", button.transform, ScriptLocalization.GENERAL_FREE, 34f, UiStyle.HeaderDark, new Vector2(0f, 90f), new Vector2(160f, 50f));
        help.goFree = free.gameObject;
        free.gameObject.SetActive(false);
        var locked = UiStyle.Panel("Locked", button.transform, Vector2.Zero, new Vector2(220f, 200f), new Color(0.2f, 0.2f, 0.25f, 0.7f), 40f);
        // The cover would otherwise take the taps meant for the button, since it has the button's
        // full size.
        locked.raycastTarget = false;
        help.goIconLocked = locked.gameObject;
        // Over the dimmed picture, so the booster's name stays readable below it.
        var min = UiStyle.OutlinedLabel("MinLevel", locked.rectTransform, "", 40f, UiStyle.HeaderDark, new Vector2(0f, 22f), new Vector2(200f, 70f));
        help.textMinLevel = min;
        help.goMinLevel = min.gameObject;
        locked.gameObject.SetActive(false);
        return help;
    }

    /// <summary>
    /// Difficulties other than Hard and VeryHard share the last colour, the one BuildLayout starts
    /// with through Medium.
    /// </summary>
    public static Color DifficultyColour(LevelDifficulty d) => d switch
    {
        LevelDifficulty.VeryHard => Color.FromBytes(226, 70, 70),
        LevelDifficulty.Hard => Color.FromBytes(190, 120, 240),
        _ => Color.FromBytes(140, 100, 230),
    };

    // ---- per frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        var bar = QuenvaleSlotsController.instance;
        // Follows the bar each frame at half strength, so a lowSlotAlpha of 1 gives 0.5; without a
        // bar the strip stays dark.
        if (_lowSlot is not null) _lowSlot.alpha = bar is null ? 0f : bar.lowSlotAlpha * 0.5f;
    }

    // ---- level data ----------------------------------------------------------------------------

    public int LevelNumber
    {
        // The invariant culture keeps the number's format the same in each language; only the text
        // around it is localised.
        set => SetLevelText(ScriptLocalization.GENERAL_LEVEL_FULL_TEXT.Replace(LocalParam.LEVEL, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void SetLevelText(string text)
    {
        if (levelNumber is not null) levelNumber.text = text;
    }

    public void InitializeLevelBackground(LevelDifficulty difficulty, int viewLevel)
    {
        LevelNumber = viewLevel;
        if (imgLevelBg is not null) imgLevelBg.color = DifficultyColour(difficulty);
    }

    /// <summary>
    /// Fills the goal row and calls completeAction when the last shown goal has reported back. With
    /// 7 goals and 5 cells, pending is 5 and the last two goals get no cell. With no goals the
    /// action runs at once, before the loop clears and hides the cells.
    /// </summary>
    public void LoadTargets(List<RuntimeMatchableObject> targets, LevelDifficulty difficulty, Action? completeAction)
    {
        // Counted before the loop, because a callback may come while FillContent is still running.
        // A count raised goal by goal could then reach zero after the first one and complete too
        // early.
        var pending = Math.Min(targets.Count, targetItemLayouts.Count);
        if (pending == 0) completeAction?.Invoke();
        for (var i = 0; i < targetItemLayouts.Count; i++)
        {
            var widget = targetItemLayouts[i];
            // Cells past the end of the list are hidden and released too, so a level with fewer
            // goals does not show those of the one before.
            widget.gameObject.SetActive(i < targets.Count);
            widget.Release();
            if (i >= targets.Count) continue;
            widget.FillContent(targets[i], () =>
            {
                pending--;
                if (pending == 0) completeAction?.Invoke();
            }, difficulty);
        }
    }

    /// <summary>
    /// A null matchable updates each cell that holds a goal; otherwise only the cells whose goal
    /// equals the given object's kind change. The direction of the change is left to UpdateCount
    /// through isRevert.
    /// </summary>
    public void UpdateLevelTargets(bool isRevert, MatchableObjectBehavior? matchable)
    {
        foreach (var w in targetItemLayouts)
        {
            if (w.targetMatchable is null) continue;
            if (matchable is null || Equals(w.targetMatchable, matchable.MatchableObject)) w.UpdateCount(isRevert);
        }
    }

    /// <summary>
    /// A count of zero empties its label, so a level without keys or balls shows no counter.
    /// </summary>
    public void UpdateCollectableCounters(int keys, int balls)
    {
        if (_keyCount is not null) _keyCount.text = keys > 0 ? ScriptLocalization.GENERAL_KEY + " " + keys : "";
        if (_ballCount is not null) _ballCount.text = balls > 0 ? ScriptLocalization.MATCH3D_BALLS_COUNT.Replace(LocalParam.COUNT, balls.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : "";
    }

    /// <summary>
    /// FreezeEffect calls this when the frost starts and ends. The key is not loaded as a path:
    /// TimerPicture only compares it with FrozenIcon, and another key gives the clock.
    /// </summary>
    public void SetTimerIcon(string key)
    {
        timerIconKey = key;
        if (imgTimer is not null) imgTimer.sprite = TimerPicture(key);
    }

    // The clock while time runs; the snowflake while it is frozen.
    private static Sprite TimerPicture(string key) => key == FreezeEffect.FrozenIcon
        ? GamePictures.PictureOr(GamePictures.NameOf(InventoryItemType.Freeze), "gen:circle?s=96&c=#AAE6FF")
        : GamePictures.PictureOr(GamePictures.Clock, "gen:circle?s=96&c=#5AC8FA");

    public void InitButtons()
    {
        foreach (var b in Buttons) b.FillContent();
    }

    /// <summary>
    /// OfType drops the nulls, so before BuildLayout this is empty and the loops over it do
    /// nothing.
    /// </summary>
    private IEnumerable<HelpButtonBehavior> Buttons => new[] { hintButton, revertButton, shuffleButton, timeButton }.OfType<HelpButtonBehavior>();

    /// <summary>
    /// An item type without a button on this page is ignored.
    /// </summary>
    public void UpdateInventoryButtonValueWithSr(InventoryItemType type)
    {
        var b = type switch
        {
            InventoryItemType.Shuffle => shuffleButton,
            InventoryItemType.Revert => revertButton,
            InventoryItemType.Hint => hintButton,
            InventoryItemType.Freeze => timeButton,
            _ => null,
        };
        b?.UpdateAmount();
    }

    public override void Initialise() { }

    /// <summary>
    /// Shows the page at once without an animation. The buttons are filled after the callback, so
    /// stock changed by it is already counted.
    /// </summary>
    public override void PlayShowAnimation(Action? callback)
    {
        if (thisCanvasGroup is not null) thisCanvasGroup.alpha = 1f;
        callback?.Invoke();
        InitButtons();
    }

    /// <summary>
    /// Input goes off before the page is reported closed, so no tap arrives in between. Nothing
    /// here turns it on again; whoever shows the next screen has to.
    /// </summary>
    public override void PlayHideAnimation(Action? callback)
    {
        RaycasterEnabled = false;
        UIController.OnPageClosed(this);
        callback?.Invoke();
    }

    // ---- buttons -------------------------------------------------------------------------------

    public void PauseButton()
    {
        var level = Level;
        if (level is null || !level.IsLevelActive) return;
        // Also guards against a second press, which now stops at the check above. Neither this
        // flag nor RaycasterEnabled is restored here, so resuming the level must set both.
        level.IsLevelActive = false;
        RaycasterEnabled = false;
        Match3dFlow.ShowPausePopup();
        OnPauseButtonClicked?.Invoke();
    }

    /// <summary>
    /// The application went to the background (<paramref name="paused"/> true): a countdown that really runs (page up,
    /// level in play, no tutorial, no popup) stops at once and the pause popup opens, so the level waits for the
    /// player's Continue when the application comes back.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused || !IsPageDisplayed || MainGameController.IsTutorialActive || UIController.activePopups > 0) return;
        if (Level is not { IsLevelActive: true, isLevelDisposed: false }) return;
        // Prefers the timer bound to this page and falls back to the static one when the layout
        // has not been built.
        var clock = timer ?? Timer.sInstance;
        if (clock is null || !clock.IsTimerActive() || clock.IsTimerPaused()) return;
        // Stops the clock before the popup is opened, as PauseButton itself does not touch the
        // timer.
        clock.PauseTimer();
        PauseButton();
    }

    /// <summary>
    /// Without a player the count is zero, so a booster press then leads to the store.
    /// </summary>
    private static bool HasItem(InventoryItemType type) => (Player?.GetInventoryItemCount(type) ?? 0) > 0;

    private static void Missing(InventoryItemType type)
    {
        Match3dFlow.SendEvent("UseBooster", type.ToString(), "InsufficientBooster");
        Match3dFlow.ShowStore(type);
    }

    /// <summary>
    /// Call only after the booster has worked. A tutorial reports the use but does not charge for
    /// it; the stock check comes earlier and applies there too, so the player needs at least one
    /// item even then.
    /// </summary>
    private static void Used(InventoryItemType type)
    {
        Match3dFlow.SendEvent("UseBooster", type.ToString(), "Success");
        if (!MainGameController.IsTutorialActive) Player?.SpendInventoryItem(type, 1, SourceType.Gameplay, Source.None);
    }

    /// <summary>
    /// Ends in one of three ways. Without stock the store opens and input returns; with nothing to
    /// hint, both buttons and input return and no item is spent; on success the item is spent and
    /// only the revert button is brought back here, after a second. The hint button and the input
    /// switch stay off when this returns from a success.
    /// </summary>
    public void HintButton()
    {
        L.E("Hint Button click");
        // The switch doubles as a lock: a press that comes while another booster still holds it
        // off is dropped.
        if (!RaycasterEnabled) return;
        RaycasterEnabled = false;
        if (!HasItem(InventoryItemType.Hint))
        {
            Missing(InventoryItemType.Hint);
            RaycasterEnabled = true;
            return;
        }
        // The revert button goes off as well, so the tray cannot be undone while the hinted
        // objects are on their way into it.
        hintButton?.SetInteractable(false);
        revertButton?.SetInteractable(false);
        var worked = Level?.RemoveAsHint() ?? false;
        if (worked)
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.hintBooster);
            Used(InventoryItemType.Hint);
            hintButtonClickEvent?.Invoke();
            Tweens.DelayedCall(1f, () => revertButton?.SetInteractable(true), realtime: true);
        }
        else
        {
            // Nothing to hint: everything the press switched off comes back, the room's taps included.
            hintButton?.SetInteractable(true);
            revertButton?.SetInteractable(true);
            RaycasterEnabled = true;
        }
        // Runs after Used, so the badge counts the item just spent.
        hintButton?.UpdateAmount();
    }

    /// <summary>
    /// Bar.Revert both tries and acts, and its result says whether an object went back. Only then
    /// is the item spent, and the input switch is still off when the method returns.
    /// </summary>
    public void RevertButton()
    {
        L.E("RevertButton click");
        RaycasterEnabled = false;
        if (!HasItem(InventoryItemType.Revert))
        {
            Missing(InventoryItemType.Revert);
            RaycasterEnabled = true;
            return;
        }
        var bar = QuenvaleSlotsController.instance;
        if (bar is not null && bar.Revert())
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.revertBooster);
            Used(InventoryItemType.Revert);
            revertButtonClickEvent?.Invoke();
            revertButton?.UpdateAmount();
            return;
        }
        // Nothing was taken back, so no item is spent. The tray shakes for 0.7 seconds and input
        // returns after the same time, not in the middle of the shake.
        if (slotsCanvasGroup is { } g) g.transform.ShakePosition(0.7f, 12f);
        Tweens.DelayedCall(0.7f, () => RaycasterEnabled = true, realtime: true);
    }

    /// <summary>
    /// Leaves the input switch alone and blocks repeated presses by turning off just its own button
    /// for a second. Shuffle gives no result to check, so outside a tutorial each press with stock
    /// costs one item.
    /// </summary>
    public void ShuffleButton()
    {
        L.E("ShuffleButton click");
        if (!HasItem(InventoryItemType.Shuffle))
        {
            Missing(InventoryItemType.Shuffle);
            return;
        }
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.shuffleBooster);
        shuffleButton?.SetInteractable(false);
        shuffleButtonClickEvent?.Invoke();
        Level?.Shuffle();
        Used(InventoryItemType.Shuffle);
        Tweens.DelayedCall(1f, () => shuffleButton?.SetInteractable(true), realtime: true);
        shuffleButton?.UpdateAmount();
    }

    public void TimeButton()
    {
        L.E("TimeButton click");
        if (!RaycasterEnabled) return;
        RaycasterEnabled = false;
        if (!HasItem(InventoryItemType.Freeze))
        {
            Missing(InventoryItemType.Freeze);
            RaycasterEnabled = true;
            return;
        }
        // Turned off before the call, because the callback turns it on again. If the callback ran
        // inside FreezeTime and this line came later, the button would be left off.
        if (timeButton?.button is { } b) b.interactable = false;
        var worked = Level?.FreezeTime(() => { if (timeButton?.button is { } bb) bb.interactable = true; }) ?? false;
        if (worked)
        {
            AudioManager.sInstance?.PlaySound(AudioManager.Sounds.freezeBooster);
            Used(InventoryItemType.Freeze);
            freezeButtonClickEvent?.Invoke();
        }
        timeButton?.UpdateAmount();
    }

    // ---- tutorials ------------------------------------------------------------------------------

    public void SetPauseInteractable(bool value)
    {
        if (pauseButton) pauseButton!.interactable = value;
    }

    /// <summary>
    /// Leaves only the given button usable for the tutorial step; null matches none of them, so all
    /// four go off.
    /// </summary>
    public void SetDisableHelperButtonsForTutorial(HelpButtonBehavior? anotherOf)
    {
        foreach (var b in Buttons) b.SetInteractableForTutorial(ReferenceEquals(b, anotherOf));
    }

    public void SetEnableHelperButtonsForTutorial()
    {
        foreach (var b in Buttons) b.SetInteractableForTutorial(true);
    }

    public void SetFreeHelperButtonForTutorial(HelpButtonBehavior button) => button.SetFree(true);

    public void DisableFreeHelperButtons()
    {
        // With a popup open the free marks stay on, so the call has to come again after it closes.
        if (UIController.activePopups > 0) return;
        foreach (var b in Buttons) b.SetFree(false);
    }

    /// <summary>The disco event's +N over a merged target triple (no disco event in this build: nothing).</summary>
    public void PlayEarnedDiscoStreak(Vector3 position)
    {
        var multiplier = Match3dFlow.DiscoStreakMultiplier();
        // There is one label, so a triple merged while it is still flying gets no text of its own.
        if (multiplier <= 0 || _disco is null || _disco.gameObject.activeSelf) return;
        var cam = Room.CameraBehavior.MainCamera;
        if (cam is null || !cam) return;
        var label = _disco.GetComponent<Text>();
        // A triple has three objects, each worth the multiplier: 2 gives +6.
        if (label is not null) label.text = string.Format("+{0}", multiplier * 3);
        var screen = cam.WorldToScreenPoint(position);
        // Converts screen pixels to the page's units by height; the lower bound of 1 avoids a
        // division by zero.
        var scale = UIController.ReferenceHeight / Math.Max(1, Screen.height);
        // Moves the origin from the screen's corner to its centre, where the label is anchored,
        // and lifts the start by 40. At a scale of 0.5, a point 200 pixels right of and 100 above
        // the centre becomes x 100, y 90.
        var start = new Vector2((screen.X - Screen.width / 2f) * scale, (screen.Y - Screen.height / 2f) * scale + 40f);
        _disco.anchoredPosition = start;
        _disco.gameObject.SetActive(true);
        if (label is not null)
        {
            // The previous flight faded the label to 0, so it must be made visible first. The
            // delay of 0.2 and the fade of 0.8 end together with the one second move.
            label.alpha = 1f;
            label.FadeTo(0f, 0.8f).SetDelay(0.2f);
        }
        // Hiding the label at the end frees it for the next triple; without this the check for an
        // active label would block all later ones.
        _disco.AnchorMoveTo(start + new Vector2(0f, 50f), 1f).OnComplete(() => _disco.gameObject.SetActive(false));
    }
}

/*
 * Runs the main screen's five tabs and the free-item mark on the store button. Build makes the
 * panels and buttons and must come before any switch. Switch records where the panels stand and
 * changes selectedTabIndex, Update then moves them frame by frame, and Place settles them and
 * leaves one active. The badge runs beside this: CheckStoreFreeBadge raises a pending flag, Update
 * retries until the purchase records are ready, and the cooldown end found then is compared with
 * the clock about once a second. Start subscribes to the events that ask for a new check, and
 * OnDestroy undoes that.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>
/// The main screen's tab bar: five panels one screen width apart, one in view. A tap slides the panels to their
/// new places and refreshes the panel that comes into view; taps are ignored while the home panel is busy.
/// </summary>
public sealed class TabBar : UIPanel
{
    public const float SlideDuration = 0.25f;
    /// <summary>The tabs' captions in the current language, read when the bar is built. Home has no term of its own yet.</summary>
    public static string[] Titles =>
        [ScriptLocalization.STORE_TITLE, ScriptLocalization.Store.ITEM_HEART, ScriptLocalization.GENERAL_HOME, ScriptLocalization.TEAMS_TITLE, ScriptLocalization.LEADERBOARD_TITLE];

    private static TabBar? _instance;

    public static TabBar? sInstance => _instance is { } t && t ? t : null;

    /// <summary>
    /// Starts on 2, the home tab. It changes at the start of a slide, so during the slide it
    /// already names the destination.
    /// </summary>
    public int selectedTabIndex { get; private set; } = 2;
    public bool switching { get; private set; }
    public UIPanel[] panels { get; } = new UIPanel[5];
    public Button[] buttons { get; } = new Button[5];

    private RectTransform? _viewport;
    /// <summary>
    /// Starting at the full duration means no slide is running; Switch sets it to 0 to start one.
    /// </summary>
    private float _slideElapsed = SlideDuration;
    /// <summary>
    /// Each panel's x when the current slide began, the fixed end of Update's interpolation.
    /// </summary>
    private readonly float[] _from = new float[5];
    private Action? _onSlideComplete;

    static TabBar()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // The identity check keeps a bar that is destroyed late from clearing the reference to a
        // newer one.
        if (ReferenceEquals(_instance, this)) _instance = null;
        // This event is static and would otherwise keep a reference to the destroyed bar and go on
        // calling it.
        Economy.Store.StoreListAdapter.storeBadgeChanged -= CheckStoreFreeBadge;
        if (_purchases is not null) _purchases.onPurchaseCompleted -= CheckStoreFreeBadge;
        if (_app is not null) _app.onRestart -= OnRestart;
    }

    /// <summary>Makes the five panels under <paramref name="viewport"/> and the five buttons in <paramref name="bar"/>.</summary>
    public void Build(RectTransform viewport, RectTransform bar)
    {
        _viewport = viewport;
        var titles = Titles;
        for (var i = 0; i < 5; i++)
        {
            var rt = UiStyle.Stretched("Panel" + i, viewport);
            if (i == (int)TabBarButtonType.Main)
            {
                var home = rt.gameObject.AddComponent<MainMenuPanel>();
                home.Build();
                panels[i] = home;
            }
            else if (i == (int)TabBarButtonType.Store)
            {
                var store = rt.gameObject.AddComponent<Economy.Store.StorePanel>();
                store.Build();
                panels[i] = store;
            }
            else if (i == (int)TabBarButtonType.Leaderboard)
            {
                var board = rt.gameObject.AddComponent<Social.LeaderboardPanel>();
                board.Build();
                panels[i] = board;
            }
            else if (i == (int)TabBarButtonType.Teams)
            {
                var teams = rt.gameObject.AddComponent<Social.TeamsPanel>();
                teams.Build();
                panels[i] = teams;
            }
            else if (i == (int)TabBarButtonType.LiveBank)
            {
                var lives = rt.gameObject.AddComponent<Social.LivesBankPanel>();
                lives.Build();
                panels[i] = lives;
            }
            else
            {
                var soon = rt.gameObject.AddComponent<ComingSoonPanel>();
                soon.Build(titles[i]);
                panels[i] = soon;
            }
            // Update and Place skip a panel without a rectTransform, so it has to be set here for
            // the panel to move.
            panels[i].rectTransform = rt;
            // The lambda needs its own copy: capturing i would leave all five buttons calling
            // Switch with 5, which is out of range and goes nowhere.
            var index = i;
            // The x positions are -424, -212, 0, 212 and 424; at 200 wide, neighbouring buttons
            // are 12 apart.
            var button = UiStyle.Button("TabButton" + i, bar, titles[i], ColorType.Purple, new Vector2((i - 2) * 212f, 0), new Vector2(200, 170),
                () => Switch(index, null, null));
            buttons[i] = button;
            DressButton(button, i);
        }
        Place(selectedTabIndex);
        HighlightButtons();
    }

    public override void Initialise()
    {
        base.Initialise();
        foreach (var p in panels) p?.Initialise();
    }

    public override void ReloadPanelData()
    {
        base.ReloadPanelData();
        HighlightButtons();
        Social.TeamsPanel.RefreshBadge();
        CheckStoreFreeBadge();
    }

    public override void OnConnectionStateChanged(bool isOnline)
    {
        base.OnConnectionStateChanged(isOnline);
        Social.TeamsPanel.RefreshBadge();
    }

    // ---- the store button's free-item badge ----

    /// <summary>No free item is cooling down: the end that never comes.</summary>
    public const int NoFreeItemEnd = int.MaxValue;

    /// <summary>The earliest known end (epoch seconds) of a free store item's cooldown.</summary>
    public int lastFreeItemEndTime { get; private set; } = NoFreeItemEnd;

    /// <summary>Whether the player's purchase records have been read (the cloud client's, by default).</summary>
    public static Func<bool> PurchaseLogsReady { get; set; } = CloudPurchaseLogsReady;

    public static bool CloudPurchaseLogsReady() => Cloud.FirestoreManager.GetInstance() is { IsStorePurchaseLogsReady: true };

    /// <summary>
    /// Set while a badge check is waiting for the purchase records; cleared when the check runs or
    /// on a restart.
    /// </summary>
    private bool _freeBadgeCheckPending;
    private float _checkTime;
    private Economy.Purchasing.IAPManager? _purchases;
    private App? _app;

    /// <summary>
    /// False also before the first SetBadge call for the store, because the badge object is created
    /// there.
    /// </summary>
    public bool IsStoreBadgeShown => buttons[(int)TabBarButtonType.Store]?.transform.Find("Badge") is { } b && b.gameObject.activeSelf;

    /// <summary>
    /// Hides the store's "!" and, once the purchase records are read, shows it again when a free item's cooldown has
    /// run out (an item never taken counts from 0), else remembers when the first one runs out.
    /// </summary>
    public void CheckStoreFreeBadge()
    {
        // The old mark goes at once, so it does not linger while the records are still being read.
        SetExclamationBadge(false);
        _freeBadgeCheckPending = true;
        TryFreeBadgeCheck();
    }

    private void TryFreeBadgeCheck()
    {
        // With the records not ready the flag stays up, and TickFreeBadge tries again on the next
        // frame.
        if (!_freeBadgeCheckPending || !SafeLogsReady()) return;
        _freeBadgeCheckPending = false;
        var now = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        var store = Data.Player.Services.UserServices.CurrentConfig()?.GetValidStoreConfig();
        if (store is null) return;
        lastFreeItemEndTime = NoFreeItemEnd;
        var logs = Data.Config.ConfigBindings.PurchaseLogs();
        foreach (var item in store.GetStoreItems())
        {
            // Counts free items with a positive cooldown; null items, priced items and items
            // without such a condition are passed over.
            if (item?.price?.type != Data.Config.PriceType.Free || item.GetStoreItemCondition() is not { cooldown: > 0 } condition) continue;
            var cooldown = condition.cooldown;
            // The latest purchase date of this item. DefaultIfEmpty supplies the 0 for an item
            // never taken, since Max on an empty sequence of numbers throws.
            var taken = logs.Where(l => l is not null && l.id == item.id).Select(l => l.date).DefaultIfEmpty(0).Max();
            // Added as long and capped, because an int sum could wrap to a negative end that looks
            // long past. Taken at 1,700,000,000 with a cooldown of 3,600 gives 1,700,003,600;
            // never taken gives 3,600, which has long run out.
            var end = (int)Math.Min((long)taken + cooldown, int.MaxValue);
            // An end equal to now still counts as cooling down. The first item that has run out
            // settles the answer, so the rest are not examined.
            if (end < now)
            {
                // Keeping the past end makes the check in TickFreeBadge agree that the mark should
                // be shown.
                lastFreeItemEndTime = end;
                SetExclamationBadge(true);
                return;
            }
            lastFreeItemEndTime = Math.Min(lastFreeItemEndTime, end);
        }
    }

    private static bool SafeLogsReady()
    {
        // PurchaseLogsReady can be replaced from outside; if it throws, that is logged and treated
        // as not ready, so Update carries on and the check stays pending.
        try { return PurchaseLogsReady(); }
        catch (Exception e)
        {
            Log.Exception(e, "Store badge: reading the purchase records' state failed");
            return false;
        }
    }

    /// <summary>A soft restart forgets the badge and the known cooldown end.</summary>
    public void OnRestart()
    {
        // Dropping the pending check and resetting the end together keep TickFreeBadge from
        // bringing the mark straight back.
        _freeBadgeCheckPending = false;
        SetExclamationBadge(false);
        lastFreeItemEndTime = NoFreeItemEnd;
    }

    private void SetExclamationBadge(bool shown) => SetBadge(TabBarButtonType.Store, shown ? "!" : null, ColorType.Green);

    protected override void Start()
    {
        base.Start();
        // Unsubscribing before subscribing leaves a single handler even if it was already
        // attached.
        Economy.Store.StoreListAdapter.storeBadgeChanged -= CheckStoreFreeBadge;
        Economy.Store.StoreListAdapter.storeBadgeChanged += CheckStoreFreeBadge;
        // The instance is kept so that OnDestroy unsubscribes from this same object, whatever the
        // static property returns by then. The same goes for _app below.
        _purchases = Economy.Purchasing.IAPManager.instance;
        if (_purchases is not null)
        {
            _purchases.onPurchaseCompleted -= CheckStoreFreeBadge;
            _purchases.onPurchaseCompleted += CheckStoreFreeBadge;
        }
        _app = App.instance;
        if (_app is not null)
        {
            _app.onRestart -= OnRestart;
            _app.onRestart += OnRestart;
        }
    }

    /// <summary>Once a second: a cooldown that has run out brings the badge back without a refresh.</summary>
    private void TickFreeBadge()
    {
        // Runs each frame, ahead of the one-second limit, so a pending check completes as soon as
        // the records are ready.
        TryFreeBadgeCheck();
        if (Time.unscaledTime - _checkTime < 1f) return;
        _checkTime = Time.unscaledTime;
        // NoFreeItemEnd is the largest int, so with no known cooldown this comparison does not
        // bring up the mark.
        if (lastFreeItemEndTime < Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds()) SetExclamationBadge(true);
    }

    public float screenWidth => _viewport is { } v ? v.rect.width : UIController.ReferenceWidth;

    /// <summary>
    /// Offset of a panel from the one in view. With width 1000 and tab 2 selected, panel 0 sits at
    /// -2000 and panel 3 at 1000; an index outside 0 to 4 gives 0.
    /// </summary>
    public static float GetPosX(int index, int selected, float width) => index is < 0 or > 4 ? 0f : (index - selected) * width;

    public TabBarButtonType SelectedTabBarButtonType => selectedTabIndex is >= 0 and <= 4 ? (TabBarButtonType)selectedTabIndex : TabBarButtonType.Main;
    public UIPanel GetSelectedPage() => panels[Math.Clamp(selectedTabIndex, 0, 4)];
    /// <summary>
    /// An index out of range counts as home, in line with SelectedTabBarButtonType.
    /// </summary>
    public bool IsMainMenuPageActive() => selectedTabIndex is 2 or < 0 or > 4;
    public bool IsStorePageActive() => selectedTabIndex == 0;
    public bool IsLiveBankPageActive() => selectedTabIndex == 1;
    public bool IsTeamPageActive() => selectedTabIndex == 3;
    public bool IsLeaderBoardPageActive() => selectedTabIndex == 4;

    /// <summary>Goes to a tab; ignored while the home panel is busy. Going to the selected tab only runs <paramref name="onStart"/>.</summary>
    public void Switch(int index, Action? onStart, Action? onComplete)
    {
        // Without a home panel the pattern does not match and the switch goes ahead.
        if (MainMenuPanel.instance is { IsButtonsActive: false }) return;
        onStart?.Invoke();
        if (index == selectedTabIndex || index is < 0 or > 4) return;
        switching = true;
        UIController.CloseAllPopups();
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.tabbarSlide);
        // Taken from the actual positions, so a tap in the middle of a slide continues from where
        // the panels are instead of jumping.
        for (var i = 0; i < 5; i++) _from[i] = panels[i].rectTransform?.anchoredPosition.X ?? 0f;
        // Panels between the old and new tab pass through view and must be active too: going from
        // 0 to 3 activates 0, 1, 2 and 3. Place switches off the ones left behind when the slide
        // ends.
        for (var i = Math.Min(index, selectedTabIndex); i <= Math.Max(index, selectedTabIndex); i++) panels[i].gameObject.SetActive(true);
        panels[selectedTabIndex].IsPanelDisplayed = false;
        selectedTabIndex = index;
        panels[index].IsPanelDisplayed = true;
        HighlightButtons();
        // The home panel is told of its selection through its own method; the other panels reload
        // their data.
        if (index == (int)TabBarButtonType.Main) MainMenuPanel.instance?.OnPanelSelected();
        else panels[index].ReloadPanelData();
        _onSlideComplete = onComplete;
        // This is what starts the slide: Update moves the panels while the elapsed time is below
        // SlideDuration.
        _slideElapsed = 0f;
    }

    protected override void Update()
    {
        // Stands before the early return so that the badge is kept up to date when nothing is
        // sliding.
        TickFreeBadge();
        if (_slideElapsed >= SlideDuration) return;
        _slideElapsed += Time.unscaledDeltaTime;
        var t = Math.Clamp(_slideElapsed / SlideDuration, 0f, 1f);
        // Quadratic ease-out, fast at first and slowing into place: halfway through the time (t =
        // 0.5) the panels have covered 0.75 of the way.
        var eased = 1f - (1f - t) * (1f - t);
        // Read on each frame, so the targets follow a change of the viewport's width during the
        // slide.
        var width = screenWidth;
        for (var i = 0; i < 5; i++)
        {
            if (panels[i].rectTransform is not { } rt) continue;
            var to = GetPosX(i, selectedTabIndex, width);
            rt.anchoredPosition = new Vector2(_from[i] + (to - _from[i]) * eased, 0);
        }
        if (t < 1f) return;
        switching = false;
        Place(selectedTabIndex);
        // The field is emptied before the call so that a callback which itself calls Switch can
        // store a new one without losing it.
        var done = _onSlideComplete;
        _onSlideComplete = null;
        done?.Invoke();
    }

    /// <summary>Soft restart: back to the home tab at once.</summary>
    public void ResetPages()
    {
        selectedTabIndex = 2;
        switching = false;
        // Marks the slide as finished, so Update does not pull the panels away from where Place
        // puts them.
        _slideElapsed = SlideDuration;
        Place(2);
        HighlightButtons();
    }

    /// <summary>
    /// Puts the panels at their final positions without animation and leaves just the selected one
    /// active and marked as displayed.
    /// </summary>
    private void Place(int selected)
    {
        var width = screenWidth;
        for (var i = 0; i < 5; i++)
        {
            if (panels[i]?.rectTransform is not { } rt) continue;
            rt.anchoredPosition = new Vector2(GetPosX(i, selected, width), 0);
            panels[i].gameObject.SetActive(i == selected);
            panels[i].IsPanelDisplayed = i == selected;
        }
    }

    private void HighlightButtons()
    {
        for (var i = 0; i < 5; i++)
        {
            if (buttons[i] is not { } b) continue;
            var selected = i == selectedTabIndex;
            // The selected tab's button is disabled, as it has nowhere to go.
            b.interactable = !selected;
            UiStyle.Recolor(b, selected ? ColorType.Green : ColorType.Purple);
            // The selected tab lifts and grows its icon.
            if (_icons[i] is { } icon)
            {
                icon.anchoredPosition = new Vector2(0, selected ? IconY + 12 : IconY);
                icon.localScale = new Vector3(selected ? 1.18f : 1f);
            }
        }
    }

    private const float IconY = 20f;
    private readonly RectTransform?[] _icons = new RectTransform?[5];

    /// <summary>Puts a drawn icon over the tab's label and moves the label to the bottom of the button.</summary>
    private void DressButton(Button button, int index)
    {
        // Without a Face the button keeps its plain label and its _icons entry stays null, which
        // HighlightButtons allows for.
        var face = button.transform.Find("Face") as RectTransform;
        if (face is null) return;
        var label = UiStyle.LabelOf(button);
        var lrt = (RectTransform)label.transform;
        lrt.anchoredPosition = new Vector2(0, -50);
        lrt.sizeDelta = new Vector2(190, 50);
        label.fontSize = 34f;
        label.minFontSize = UiStyle.MinReadableFont;
        var icon = UiStyle.Element("Icon", face, new Vector2(0, IconY), new Vector2(90, 90));
        _icons[index] = icon;
        // The icon's parts hang under one element, so HighlightButtons can lift and scale them
        // together.
        switch ((TabBarButtonType)index)
        {
            case TabBarButtonType.Store:
                HomeArt.Icon("Gem", icon, "Pictures/diamond", Vector2.Zero, 90);
                break;
            case TabBarButtonType.LiveBank:
                HomeArt.Icon("Heart", icon, "Pictures/heart", Vector2.Zero, 90);
                break;
            case TabBarButtonType.Main:
                House(icon);
                break;
            case TabBarButtonType.Teams:
                Person(icon, new Vector2(18, 4), Color.FromBytes(255, 197, 61));
                Person(icon, new Vector2(-16, -2), Color.FromBytes(255, 248, 236));
                break;
            default:
                Podium(icon);
                break;
        }
    }

    private static Image Piece(RectTransform parent, string name, Vector2 at, Vector2 size, Color color, float radius, float turn = 0f)
    {
        var image = UiStyle.Panel(name, parent, at, size, color, radius);
        // Decoration must not catch taps meant for the button beneath it.
        image.raycastTarget = false;
        // The turn is in radians about the axis that points out of the screen.
        if (turn != 0f) image.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        return image;
    }

    private static void House(RectTransform icon)
    {
        var roof = Color.FromBytes(232, 86, 74);
        // A square turned by 45 degrees: its diagonal is about 82, so before rounding it reaches
        // from about -29 to 53 in height. The body spans -40 to 4 and overlaps the lower half,
        // leaving a gable above.
        Piece(icon, "Roof", new Vector2(0, 12), new Vector2(58, 58), roof, 8, MathF.PI / 4f);
        Piece(icon, "Body", new Vector2(0, -18), new Vector2(60, 44), Color.FromBytes(255, 248, 236), 8);
        Piece(icon, "Door", new Vector2(0, -26), new Vector2(18, 28), Color.FromBytes(140, 98, 232), 6);
    }

    private static void Person(RectTransform icon, Vector2 at, Color color)
    {
        // The corner radius is half the height in both pieces, which gives the body round ends and
        // makes the head a circle.
        Piece(icon, "Body", at + new Vector2(0, -20), new Vector2(46, 34), color, 17);
        Piece(icon, "Head", at + new Vector2(0, 14), new Vector2(32, 32), color, 16);
    }

    private static void Podium(RectTransform icon)
    {
        // Each y is chosen so that the blocks share a base line at -40: -20 - 20, -10 - 30 and -26
        // - 14.
        Piece(icon, "Second", new Vector2(-28, -20), new Vector2(26, 40), Color.FromBytes(255, 248, 236), 6);
        Piece(icon, "First", new Vector2(0, -10), new Vector2(28, 60), Color.FromBytes(255, 197, 61), 6);
        Piece(icon, "Third", new Vector2(28, -26), new Vector2(26, 28), Color.FromBytes(240, 160, 100), 6);
        HomeArt.Icon("Star", icon, "Pictures/star", new Vector2(0, 34), 34);
    }

    /// <summary>A tab button's badge: a red mark with <paramref name="text"/> at its corner, hidden for null or empty.</summary>
    public void SetBadge(TabBarButtonType tab, string? text, ColorType color = ColorType.Red)
    {
        var button = buttons[(int)tab];
        // Before Build there are no buttons, and the request is dropped.
        if (button is null) return;
        var badge = button.transform.Find("Badge") as RectTransform;
        if (badge is null)
        {
            // Created on first use and then found again by name. The radius of 32 on a 64 square
            // makes a circle, and the red fill is replaced below by the requested colour.
            var mark = UiStyle.Panel("Badge", button.transform, new Vector2(70, 60), new Vector2(64, 64), UiStyle.ButtonColors(ColorType.Red).fill, 32);
            mark.raycastTarget = false;
            UiStyle.OutlinedLabel("Text", mark.rectTransform, "", 34f, UiStyle.ButtonColors(ColorType.Red).rim, Vector2.Zero, new Vector2(60, 56)).wrap = false;
            badge = mark.rectTransform;
        }
        badge.gameObject.SetActive(!string.IsNullOrEmpty(text));
        if (badge.GetComponent<Image>() is { } fill) fill.color = UiStyle.ButtonColors(color).fill;
        // The badge may just have been deactivated, so the search has to include inactive objects
        // to reach its label.
        if (badge.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = text ?? "";
    }
}

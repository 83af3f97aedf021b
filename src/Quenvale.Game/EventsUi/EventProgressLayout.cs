using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Economy;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The strip under the level-flow popups: online, the top racers of the player's race group or the members of the
/// player's disco group, or before the player has joined, a Join button that joins from within the level popup.
/// It slides out from behind the popup's bottom edge; a popup too low for it is moved up first.
/// </summary>
public sealed class EventProgressLayout : Behaviour
{
    public const int Rows = 5;
    public static readonly Vector2 Size = new(840, 470);
    public const float SlideDuration = 0.5f;
    /// <summary>How far the strip's top stays tucked under the popup.</summary>
    public const float Tuck = 24f;
    public const float MoveUpMargin = 75f;
    /// <summary>The height one racer's row adds to the strip.</summary>
    public static float RowStep => EventProgressItemLayout.Size.Y + 8;

    /// <summary>The strip's height for <paramref name="rows"/> shown rows: a short group leaves no empty block below.</summary>
    public static float HeightFor(int rows) => Size.Y - (Rows - Math.Clamp(rows, 1, Rows)) * RowStep;

    /// <summary>The strip's height as last filled: the join card's full height, or the rows shown.</summary>
    public float Height { get; private set; } = Size.Y;

    public GameObject? goThis { get; private set; }
    public GameObject? goJoinLayout { get; private set; }
    public GameObject? goContentLayout { get; private set; }
    public GameObject? goDiscoJoinImage { get; private set; }
    public GameObject? goRaceJoinImage { get; private set; }
    public RectTransform? rtThis { get; private set; }
    public Button? btnJoin { get; private set; }
    public List<EventProgressItemLayout> layouts { get; } = new();
    public Image? bg { get; private set; }
    public Color spRaceBg { get; set; } = Color.FromBytes(70, 48, 160);
    public Color spDiscoBg { get; set; } = Color.FromBytes(150, 60, 190);
    public Text? txtJoinDesc { get; private set; }
    public CurveTitle? title { get; private set; }
    public bool mIsRaceEvent { get; private set; }
    public Action? onJoin { get; private set; }
    public Action? onStart { get; private set; }

    /// <summary>Whether the disco, not the race, is shown (false when nothing is).</summary>
    public bool mIsDiscoEvent { get; private set; }

    public static Func<bool> isOnline { get; set; } = DefaultOnline;
    public static Func<RaceEventController?> RaceSource { get; set; } = DefaultRace;
    /// <summary>The race's state as the strip reads it (the gallery's sample has no event window).</summary>
    public static Func<RaceEventController, EventState> RaceState { get; set; } = DefaultRaceState;
    /// <summary>The disco event as the strip sees it; by default the event manager's disco controller when it provides one.</summary>
    public static Func<IDiscoProgressSource?> DiscoSource { get; set; } = DefaultDisco;

    private RectTransform? _popup;
    /// <summary>How far the popup stands raised for the strip; while the strip is off the popup is back at rest.</summary>
    private float _lift;
    private bool _lowered;
    private bool _placing;
    // Where the title, rows and join card sit in a strip of the full height.
    private readonly List<(RectTransform Rt, float Y)> _topPinned = new();

    static EventProgressLayout()
    {
        GameLoop.Resetting += () =>
        {
            isOnline = DefaultOnline;
            RaceSource = DefaultRace;
            RaceState = DefaultRaceState;
            DiscoSource = DefaultDisco;
            PageHeight = DefaultPageHeight;
        };
    }

    private static bool DefaultOnline() => InternetReachabilityManager.sInstance?.IsOnline ?? true;
    private static RaceEventController? DefaultRace() => EventManager.instance?.Get(EventType.Race) as RaceEventController;
    private static EventState DefaultRaceState(RaceEventController race) => race.GetState();
    private static IDiscoProgressSource? DefaultDisco() => EventManager.instance?.Get(EventType.DiscoFever) as IDiscoProgressSource;

    /// <summary>Builds the strip, hidden, behind the popup's frame of <paramref name="popup"/>.</summary>
    public static EventProgressLayout Create(UIPage popup)
    {
        var root = (RectTransform)popup.transform;
        var rt = UiStyle.Element("EventProgressLayout", root, Vector2.Zero, Size);
        rt.pivot = new Vector2(0.5f, 1f);
        // Behind the frame's shadow and panel, in front of the dim.
        if (root.Find("Shadow") is { } shadow) rt.SetSiblingIndex(shadow.GetSiblingIndex());
        var strip = rt.gameObject.AddComponent<EventProgressLayout>();
        strip.goThis = rt.gameObject;
        strip.rtThis = rt;
        strip.bg = rt.gameObject.AddComponent<Image>();
        strip.bg.color = strip.spRaceBg;
        strip.bg.cornerRadius = UiStyle.RadiusPanel;
        strip.bg.raycastTarget = false;
        var top = Size.Y / 2;
        // The rows start below the part the popup covers.
        var titleText = UiStyle.OutlinedLabel("Title", rt, "", 44f, UiStyle.HeaderDark, new Vector2(0, top - Tuck - 40), new Vector2(700, 60));
        titleText.wrap = false;
        strip.title = titleText.gameObject.AddComponent<CurveTitle>();
        strip.title.titleText = titleText;
        strip.title.CurveScale = 0.6f;

        var content = UiStyle.Element("Content", rt, new Vector2(0, -30), new Vector2(Size.X, Size.Y - 100));
        strip.goContentLayout = content.gameObject;
        for (var i = 0; i < Rows; i++)
            strip.layouts.Add(EventProgressItemLayout.Create(content, new Vector2(0, (Size.Y - 100) / 2 - 36 - i * (EventProgressItemLayout.Size.Y + 8))));

        var join = UiStyle.Element("Join", rt, new Vector2(0, -30), new Vector2(Size.X, Size.Y - 100));
        strip.goJoinLayout = join.gameObject;
        var paper = UiStyle.Panel("Paper", join, Vector2.Zero, new Vector2(Size.X - 60, Size.Y - 130), UiStyle.Paper, UiStyle.RadiusSmall);
        paper.raycastTarget = false;
        strip.goRaceJoinImage = LevelFlowPopup.Icon("RaceJoin", join, "Pictures/finish_flag", "#FFFFFF", new Vector2(-280, 40), 150).gameObject;
        strip.goDiscoJoinImage = LevelFlowPopup.Icon("DiscoJoin", join, "Pictures/diamond", "#B45CE6", new Vector2(-280, 40), 150).gameObject;
        strip.txtJoinDesc = UiStyle.Label("Desc", join, "", UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(80, 40), new Vector2(540, 200), bold: true);
        strip.btnJoin = UiStyle.Button("JoinButton", join, ScriptLocalization.GENERAL_JOIN, ColorType.Green, new Vector2(0, -120), new Vector2(380, 110), strip.JoinButton);
        join.gameObject.SetActive(false);
        foreach (var child in new[] { titleText.rectTransform, content, join }) strip._topPinned.Add((child, child.anchoredPosition.Y));
        rt.gameObject.SetActive(false);
        return strip;
    }

    /// <summary>Online only: shows the race, else the disco, else nothing, under <paramref name="rtPopup"/>.</summary>
    public void InitializeIfNeeded(RectTransform rtPopup, Action? onStart, Action? onJoin)
    {
        if (!isOnline()) return;
        this.onJoin = onJoin;
        this.onStart = onStart;
        _popup = rtPopup;
        mIsRaceEvent = InitializeRaceEventLayout();
        mIsDiscoEvent = !mIsRaceEvent && InitializeDiscoEvent();
        if (!mIsRaceEvent && !mIsDiscoEvent)
        {
            gameObject.SetActive(false);
            return;
        }
        Place(rtPopup);
    }

    /// <summary>The canvas height the popups stand in, tab bar included (canvas units).</summary>
    public static Func<float> PageHeight { get; set; } = DefaultPageHeight;

    private static float DefaultPageHeight()
    {
        if (UIController.instance?.parent is not RectTransform canvas) return UIController.ReferenceHeight;
        // A window resized this frame has not been laid out yet.
        Canvas.ForceUpdateCanvases();
        return canvas.rect.height > 0 ? canvas.rect.height : UIController.ReferenceHeight;
    }

    /// <summary>
    /// How far a popup of height <paramref name="popupHeight"/> at <paramref name="popupY"/> (from the page area's centre)
    /// must rise to leave room for the strip in a page area <paramref name="pageHeight"/> high (0 for none). The pair
    /// keeps up to <see cref="MoveUpMargin"/> above the page's foot, less when the page is short, shared evenly with
    /// the top; the popup never rises past the page's top with its title (<paramref name="topOverhang"/> above its
    /// frame), so on a page too short for both the strip rather than the title is cut.
    /// </summary>
    public static float RiseFor(float pageHeight, float popupY, float popupHeight, float stripHeight, float topOverhang = 0f)
    {
        var top = popupY + popupHeight / 2 + topOverhang;
        var bottom = popupY - popupHeight / 2 + Tuck - stripHeight;
        var c = bottom + pageHeight / 2;
        if (c >= 0) return 0f;
        var margin = Math.Min(MoveUpMargin, Math.Max(0f, (pageHeight - (top - bottom)) / 2));
        var room = Math.Max(0f, pageHeight / 2 - top);
        return Math.Min(margin - c, room);
    }

    /// <summary>How far the popup's title ribbon stands above its frame.</summary>
    private static float TitleOverhang(RectTransform rtPopup) =>
        rtPopup.Find("Ribbon") is RectTransform ribbon
            ? Math.Max(0f, ribbon.anchoredPosition.Y + ribbon.sizeDelta.Y * (1 - ribbon.pivot.Y) - rtPopup.sizeDelta.Y / 2)
            : 0f;

    private void Place(RectTransform rtPopup)
    {
        if (_lowered)
        {
            // Off since the last showing: the popup is at rest, measured afresh.
            _lift = 0f;
            _lowered = false;
        }
        // Popups stand on the whole canvas; the strip must stay in the tabs' page area above the bar.
        var bar = MainPage.TabBarHeight;
        var rise = RiseFor(PageHeight() - bar, rtPopup.anchoredPosition.Y - bar / 2, rtPopup.sizeDelta.Y, Height, TitleOverhang(rtPopup));
        if (rise > 0)
        {
            _lift += rise;
            MovePopup(rtPopup, rise);
        }
        var rt = rtThis!;
        Tweens.Kill(rt);
        var shownY = ShownY(rtPopup);
        // Starts wholly behind the popup and slides down its own height.
        rt.anchoredPosition = new Vector2(rtPopup.anchoredPosition.X, shownY + Height);
        _placing = true;
        gameObject.SetActive(true);
        _placing = false;
        rt.AnchorMoveYTo(shownY, SlideDuration).SetEase(TMEase.Type.SineOut);
    }

    private static float ShownY(RectTransform rtPopup) => rtPopup.anchoredPosition.Y - rtPopup.sizeDelta.Y / 2 + Tuck;

    private static void MovePopup(RectTransform rtPopup, float dy)
    {
        rtPopup.anchoredPosition += new Vector2(0, dy);
        if (rtPopup.parent?.Find("Shadow") is RectTransform shadow) shadow.anchoredPosition += new Vector2(0, dy);
    }

    private bool InitializeRaceEventLayout()
    {
        if (RaceSource() is not { } race) return false;
        var state = RaceState(race);
        var group = race.GetRaceEventGroup();
        var shown = state switch
        {
            EventState.Active or EventState.Progress => group != null,
            EventState.InfoActive => UIController.GetPage<LevelPlayPopup>() != null,
            EventState.Completed => true,
            _ => false,
        };
        if (!shown) return false;
        if (bg is not null) bg.color = spRaceBg;
        SetTitleLater(() => ScriptLocalization.RACE_EVENT_TITLE);
        if (state == EventState.InfoActive)
        {
            ShowJoin(race: true, ScriptLocalization.RACE_EVENT_PROGRESS_DESC, UiStyle.InkSoft);
            return true;
        }
        var winsNeeded = group?.WinsNeeded is { } w and < int.MaxValue ? w : race.GetMaxStreak();
        var racers = group == null ? new List<RaceUser>() : RaceStripOrder(group, winsNeeded);
        ShowContent(racers.Count);
        for (var i = 0; i < layouts.Count; i++)
        {
            if (i >= racers.Count)
            {
                layouts[i].gameObject.SetActive(false);
                continue;
            }
            var r = racers[i];
            layouts[i].goIcon?.SetActive(false);
            layouts[i].FillContent(r.teamAvatar, i + 1, r.id, BoardNames.Shown(r.id, r.username),
                string.Format(CultureInfo.InvariantCulture, "{0}/{1}", r.GetMaxRaceScore(winsNeeded), winsNeeded));
        }
        return true;
    }

    /// <summary>
    /// The racers by displayed score, high to low; a racer goes before the first one already placed with a strictly
    /// lower score, so equal scores keep the group's slot order.
    /// </summary>
    public static List<RaceUser> RaceStripOrder(RaceEventGroup group, int winsNeeded)
    {
        var placed = new List<RaceUser>();
        for (var slot = 0; slot < 5 && group.GetSlot(slot) is { } racer; slot++)
        {
            var score = racer.GetMaxRaceScore(winsNeeded);
            var at = placed.FindIndex(p => p.GetMaxRaceScore(winsNeeded) < score);
            placed.Insert(at < 0 ? placed.Count : at, racer);
        }
        return placed;
    }

    private bool InitializeDiscoEvent()
    {
        if (DiscoSource() is not { } disco) return false;
        var state = disco.GetState();
        var shown = state switch
        {
            EventState.InfoActive => UIController.GetPage<LevelPlayPopup>() != null,
            EventState.Active or EventState.Completed => disco.IsGroupLoaded(),
            _ => false,
        };
        if (!shown) return false;
        if (bg is not null) bg.color = spDiscoBg;
        SetTitleLater(() => ScriptLocalization.DISCO_TITLE);
        if (state == EventState.InfoActive)
        {
            ShowJoin(race: false, ScriptLocalization.DISCO_EVENT_PROGRESS_DESC, Color.FromBytes(150, 90, 200));
            return true;
        }
        var members = disco.GetProgressMembers();
        ShowContent(members.Count);
        for (var i = 0; i < layouts.Count; i++)
        {
            var row = layouts[i];
            if (i >= members.Count)
            {
                row.gameObject.SetActive(false);
                continue;
            }
            var m = members[i];
            row.FillContent(m.teamAvatar, i + 1, m.id, BoardNames.Shown(m.id, m.username), m.score.ToString(CultureInfo.InvariantCulture));
            // The score and its icon are laid out once, then left where the layout put them.
            if (row.layoutGroup is { } layout)
            {
                layout.enabled = true;
                row.goIcon?.SetActive(true);
                AfterTwoFrameEnds(() => { if (layout) layout.enabled = false; });
            }
        }
        return true;
    }

    private void ShowJoin(bool race, string text, Color textColour)
    {
        goJoinLayout?.SetActive(true);
        goContentLayout?.SetActive(false);
        SetHeight(Size.Y);
        goRaceJoinImage?.SetActive(race);
        goDiscoJoinImage?.SetActive(!race);
        if (txtJoinDesc is not null)
        {
            txtJoinDesc.text = text;
            txtJoinDesc.color = textColour;
        }
        if (btnJoin is not null) btnJoin.interactable = true;
    }

    private void ShowContent(int rows)
    {
        goJoinLayout?.SetActive(false);
        goContentLayout?.SetActive(true);
        SetHeight(HeightFor(rows));
    }

    // The strip hangs from its top edge: a shorter strip keeps its title and rows where they were and loses its foot.
    private void SetHeight(float height)
    {
        Height = height;
        if (rtThis is not null) rtThis.sizeDelta = new Vector2(Size.X, height);
        var shift = (Size.Y - height) / 2;
        foreach (var (rt, y) in _topPinned) rt.anchoredPosition = rt.anchoredPosition with { Y = y - shift };
    }

    private void SetTitleLater(Func<string> text)
    {
        if (title?.titleText is { } t) t.text = text();
        AfterTwoFrameEnds(() => title?.Init(text()));
    }

    private void AfterTwoFrameEnds(Action action) =>
        Scheduler.EndOfFrame(() => Scheduler.NextFrame(() => Scheduler.EndOfFrame(action, this), this), this);

    public void SetJoinButtonInteractable()
    {
        if (btnJoin is not null) btnJoin.interactable = !btnJoin.interactable;
    }

    /// <summary>Joins the shown event's group from the level popup; the play button is off while it runs.</summary>
    public void JoinButton()
    {
        if (!isOnline())
        {
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, 1f);
            return;
        }
        if (!mIsRaceEvent && !mIsDiscoEvent) return;
        if (btnJoin is not null) btnJoin.interactable = false;
        UIController.ShowPage<ProgressPopup>();
        onStart?.Invoke();
        var race = mIsRaceEvent ? RaceSource() : null;
        var disco = mIsRaceEvent ? null : DiscoSource();
        void Done(bool joined)
        {
            UIController.HidePage<ProgressPopup>();
            onStart?.Invoke();
            if (this && btnJoin is not null) btnJoin.interactable = true;
            if (!joined) return;
            var hide = onJoin;
            if (race == null) disco?.ShowJoinReward(hide);
            // A window that closed while the join ran grants nothing.
            else if (race.IsRaceEventActive() && !race.IsEmptyRaceGroup())
                RewardPopup.Open<RaceEventPopup, LevelPlayPopup>(race.TakeJoinReward(), ScriptLocalization.RACE_EVENT_TITLE, hide);
        }
        if (race != null && FirestoreManager.GetInstance() is { } cloud) cloud.JoinRaceEventGroup(race, Done);
        else if (disco != null) disco.JoinGroup(Done);
        else Done(false);
    }

    protected override void OnDisable()
    {
        if (rtThis is not null) Tweens.Kill(rtThis);
        // The popup rose only to make room for the strip.
        if (_lift > 0 && !_lowered && _popup is { } p && p)
        {
            MovePopup(p, -_lift);
            _lowered = true;
        }
    }

    /// <summary>Back after the popup was switched off a while (the more-lives offer): raised again, the strip in place.</summary>
    protected override void OnEnable()
    {
        if (_placing || _popup is not { } p || !p) return;
        if (_lowered)
        {
            MovePopup(p, _lift);
            _lowered = false;
        }
        if (rtThis is not null && !Tweens.IsTweening(rtThis)) rtThis.anchoredPosition = rtThis.anchoredPosition with { Y = ShownY(p) };
    }
}

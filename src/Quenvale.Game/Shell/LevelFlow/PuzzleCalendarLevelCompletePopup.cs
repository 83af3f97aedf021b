/*
 * Gives the reward of a won calendar level, shows the day's progress and leads home or to the next
 * level. Initialise resets the view and picks the buttons; either button goes through Press to
 * PlayAnimation, which grants the reward, flies the coins and fills the bar. Finish then runs the
 * pressed button's continuation (GoHome or NextLevel), or, on a completed day, calls Celebrate,
 * which leaves that continuation to the tap button. The isRewardGiven flag ties the presses
 * together: after the first one, a press goes straight to its continuation.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Modes.TileMatch.Layouts.Widget;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>
/// A calendar level is won: the level reward, the played day's progress, and home or the day's next level (free, or
/// through a rewarded ad). Either button gives the reward once with a coin flight, runs the day's bar up and, when the
/// day has just been completed, celebrates it until a tap.
/// </summary>
public sealed class PuzzleCalendarLevelCompletePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(880, 1300);

    public RectTransform? rtCoinLayout { get; private set; }
    public Text? txtCoin { get; private set; }
    public RectTransform? rtCoin { get; private set; }
    public RectTransform? rtTapToContinue { get; private set; }
    public CanvasGroup? tapToContinueGroup { get; private set; }
    public RectTransform? rtButtons { get; private set; }
    public RewardLayout? rewardLayout { get; private set; }
    public Text? txtCompletedDesc { get; private set; }
    public CanvasGroup? completedDescGroup { get; private set; }
    public Text? txtDay { get; private set; }
    /// <summary>
    /// Covers the whole popup, so it stays inactive until the celebration ends; earlier it would
    /// catch the presses meant for the buttons under it.
    /// </summary>
    public Button? btnTap { get; private set; }
    public Button? claimButton { get; private set; }
    public Button? nextLevelButton { get; private set; }
    public GameObject? goNextLevelButton { get; private set; }
    public GameObject? goButtonAdIcon { get; private set; }
    /// <summary>
    /// Its scale switches the celebration's visibility: zero hides it, and Celebrate grows it to
    /// 100, which turns the 4 by 4 picture into 400 by 400.
    /// </summary>
    public RectTransform? rtParticle { get; private set; }

    /// <summary>The day-completed celebration: a steady sparkle and a single burst, both under <see cref="rtParticle"/>.</summary>
    public ParticleSystem? goParticle { get; private set; }
    public ParticleSystem? goExplodeParticle { get; private set; }

    public CurveTitle? curveTitle { get; private set; }
    public TileEffectActivityProgressLayout? tileEffectProgressLayout { get; private set; }
    public Reward? mReward { get; private set; }
    public PuzzleCalendarEventController? controller { get; private set; }

    /// <summary>The calendar's controller; the event manager's unless the gallery gives a sample.</summary>
    public static Func<PuzzleCalendarEventController?> Controller { get; set; } = () => EventManager.instance?.Get<PuzzleCalendarEventController>();

    /// <summary>Whether this level's reward has been given; a second press or a failed ad never gives it again.</summary>
    public bool isRewardGiven { get; private set; }

    static PuzzleCalendarLevelCompletePopup()
    {
        // Puts the default lookup back on a reset, so the sample controller set by ShowGalleryDemo
        // does not outlive it.
        GameLoop.Resetting += () => Controller = () => EventManager.instance?.Get<PuzzleCalendarEventController>();
    }

    /// <summary>
    /// Heights of the coin counter's centre measured from the popup's top edge, positive being
    /// above it. The counter really rests at CoinHiddenY + 60 = 147, which puts its lower edge at
    /// 147 - 42 = 105 above the edge; shown, its centre is 80 below.
    /// </summary>
    private const float CoinHiddenY = 87f;
    private const float CoinShownY = -80f;

    protected override void BuildLayout()
    {
        rtCoinLayout = UiStyle.Panel("CoinLayout", transform, new Vector2(0, CoinHiddenY), new Vector2(260, 84), UiStyle.HeaderDark, 42).rectTransform;
        // The anchors move to the top edge after the panel is made, which changes what its
        // position is measured from, so the position is set again below.
        rtCoinLayout.anchorMin = rtCoinLayout.anchorMax = new Vector2(0.5f, 1f);
        rtCoinLayout.pivot = new Vector2(0.5f, 0.5f);
        rtCoinLayout.anchoredPosition = new Vector2(0, CoinHiddenY + 60);
        rtCoin = Icon("Coin", rtCoinLayout, "coin", "#FFC53D", new Vector2(-86, 0), 70).rectTransform;
        txtCoin = UiStyle.Label("Coins", rtCoinLayout, "", UiStyle.FontBody, Color.white, new Vector2(30, 0), new Vector2(170, 80), bold: true);

        var p = Frame(ScriptLocalization.LEVEL_COMPLETE_TITLE, PanelSize);
        BuildCurveTitle();
        var top = PanelSize.Y / 2;
        var page = UiStyle.Picture("MonthArt", p, EventButton.Sprite(PuzzleCalendarArt.PageKey), new Vector2(0, top - 290), new Vector2(280, 280));
        page.raycastTarget = false;
        txtDay = UiStyle.Label("Day", page.rectTransform, "", UiStyle.FontTitle + 20, UiStyle.HeaderDark, new Vector2(0, -30), new Vector2(200, 140), bold: true);
        rtParticle = UiStyle.Picture("Particle", p, EventButton.Sprite("gen:star?s=256&n=8&c=#FFE27A"), new Vector2(0, 20), new Vector2(4, 4)).rectTransform;
        rtParticle.GetComponent<Image>()!.raycastTarget = false;
        rtParticle.localScale = Vector3.Zero;
        goParticle = Emitter("Particle", rtParticle, Sparkle());
        goExplodeParticle = Emitter("ExplodeParticle", rtParticle, Burst());
        rewardLayout = RewardLayout.Create("Reward", p, new Vector2(0, 20));
        tileEffectProgressLayout = TileEffectActivityProgressLayout.Create(p, new Vector2(0, -230));
        completedDescGroup = UiStyle.Element("CompletedDesc", p, new Vector2(0, -400), new Vector2(760, 140)).gameObject.AddComponent<CanvasGroup>();
        txtCompletedDesc = UiStyle.Label("Text", completedDescGroup.transform, "", UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(760, 140), bold: true);
        completedDescGroup.alpha = 0f;

        rtButtons = UiStyle.Element("Buttons", p, new Vector2(0, -top + 170), new Vector2(780, 150));
        claimButton = UiStyle.Button("HomeButton", rtButtons, ScriptLocalization.LEVEL_FAILED_HOME, ColorType.Blue, new Vector2(-200, 0), new Vector2(360, 140), HomeButton);
        nextLevelButton = UiStyle.Button("NextButton", rtButtons, ScriptLocalization.GENERAL_NEXT_LEVEL, ColorType.Green, new Vector2(200, 0), new Vector2(360, 140), OnNextLevelButtonClick);
        goNextLevelButton = nextLevelButton.gameObject;
        // The icon hangs on the button's child named "Face"; this lookup depends on that name as
        // UiStyle builds it.
        goButtonAdIcon = Icon("Ad", nextLevelButton.transform.Find("Face")!, "Pictures/ui_refresh", "#FFFFFF", new Vector2(-142, 0), 48).gameObject;
        // The label keeps clear of the ad icon, long words included.
        var label = UiStyle.LabelOf(nextLevelButton).rectTransform;
        // The icon, 48 wide at -142, covers -166 to -118. A label centred at 0 before the shift
        // would now cover -114 to 166, which leaves 4 units between them and stays inside the
        // button's half-width of 180.
        label.anchoredPosition += new Vector2(26, 0);
        label.sizeDelta = new Vector2(280, label.sizeDelta.Y);

        tapToContinueGroup = UiStyle.Element("TapToContinue", p, new Vector2(0, -top + 60), new Vector2(760, 80)).gameObject.AddComponent<CanvasGroup>();
        rtTapToContinue = (RectTransform)tapToContinueGroup.transform;
        UiStyle.Label("Text", rtTapToContinue, ScriptLocalization.GENERAL_TAP_TO_CONTINUE, UiStyle.FontBody, UiStyle.InkSoft, Vector2.Zero, new Vector2(760, 80));
        tapToContinueGroup.alpha = 0f;

        // Made last, so it lies over the panel and its buttons. The image is fully transparent and
        // is there to give the button an area that takes taps.
        var tap = UiStyle.Stretched("TapButton", transform).gameObject.AddComponent<Image>();
        tap.color = new Color(0, 0, 0, 0);
        btnTap = tap.gameObject.AddComponent<Button>();
        btnTap.targetGraphic = tap;
        btnTap.interactable = false;
        tap.gameObject.SetActive(false);
    }

    // The frame's ribbon title, bent upwards, with a darker copy behind it.
    private void BuildCurveTitle()
    {
        // Without a title inside a ribbon, curveTitle stays null and the frame's plain title is
        // left as it is.
        if (titleText is null || titleText.transform.parent is not RectTransform ribbon) return;
        var front = (RectTransform)titleText.transform;
        var back = UiStyle.Label("TitleBack", ribbon, "", UiStyle.FontTitle, UiStyle.HeaderDark, front.anchoredPosition + new Vector2(0, -6), front.sizeDelta, bold: true);
        // Taking the front label's index pushes that label one place later, so the dark copy is
        // drawn first and lies behind it.
        back.transform.SetSiblingIndex(front.GetSiblingIndex());
        curveTitle = ribbon.gameObject.AddComponent<CurveTitle>();
        curveTitle.titleText = titleText;
        curveTitle.titleBackGroundText = back;
        curveTitle.title = "LEVEL_COMPLETE_TITLE";
        curveTitle.CurveScale = 2.5f;
    }

    // Particle positions are in the root's units, which it scales by 100 when the day is done; sizes are canvas units.
    private static ParticleSystem Emitter(string name, RectTransform root, ParticleEmitterSettings settings)
    {
        var ps = UiStyle.Element(name, root, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<ParticleSystem>();
        ps.main = settings;
        return ps;
    }

    /// <summary>
    /// At 24 particles a second living at most 1.6 seconds, about 24 x 1.6 = 38 are alive at once,
    /// well under the cap of 60. It loops until Stop is called.
    /// </summary>
    public static ParticleEmitterSettings Sparkle() => new()
    {
        loop = true, duration = 1f, burstCount = 0, emissionRate = 24f, minLifetime = 1f, maxLifetime = 1.6f,
        minSpeed = 1f, maxSpeed = 2.6f, minSize = 18f, maxSize = 34f, endSizeFactor = 0.3f, spreadAngle = 180f,
        gravity = Vector3.Zero, startColor = new Color(1f, 0.93f, 0.55f, 1f), endColor = new Color(1f, 1f, 1f, 0f),
        useUnscaledTime = true, maxParticles = 60,
    };

    /// <summary>
    /// Speeds count in the root's units: at scale 100 the fastest particle covers at most 5.5 x 1 x
    /// 100 = 550 canvas units sideways, against a panel half-width of 440. Changing the root's
    /// scale in Celebrate changes this reach too.
    /// </summary>
    public static ParticleEmitterSettings Burst() => new()
    {
        // Fast enough to fill the panel, short-lived enough to fade before the column's edge.
        duration = 0.2f, burstCount = 48, minLifetime = 0.6f, maxLifetime = 1f, minSpeed = 2.5f, maxSpeed = 5.5f,
        minSize = 26f, maxSize = 48f, endSizeFactor = 0.2f, spreadAngle = 180f, gravity = new Vector3(0f, -3f, 0f),
        startColor = new Color(1f, 0.82f, 0.25f, 1f), endColor = new Color(1f, 0.55f, 0.3f, 0f), useUnscaledTime = true, maxParticles = 80,
    };

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        curveTitle?.Init("");
    }

    /// <summary>
    /// Undoes all that an earlier showing may have left behind (shrunken row, faded reward, running
    /// particles, active tap area), since BuildLayout only sets the first state.
    /// </summary>
    public override void Initialise()
    {
        base.Initialise();
        UIController.CloseAllPopups(GetType());
        controller = Controller();
        // Arms one reward, so Initialise has to run once for each won level: another run would let
        // the next press grant again.
        isRewardGiven = false;
        // The running event's own config comes first, then the general one. If neither has a
        // reward, mReward stays null, Grant gives nothing and the buttons still work.
        mReward = controller?.EventConfig?.levelCompleteReward ?? UserServices.CurrentConfig()?.PuzzleCalendar?.levelCompleteReward;
        Log.Info("PuzzleCalendarLevelCompletePopup: reward " + (mReward is { } shown ? shown.type + " x" + shown.amount : "none"));
        if (mReward is { } r) rewardLayout?.Initialize(r);
        if (rewardLayout?.canvasGroup is { } g) g.alpha = 1f;
        if (rewardLayout?.transform is { } rt) rt.localScale = Vector3.One;
        // With no controller the day counts as done, so only the home button is offered.
        var dayDone = controller is null || controller.IsCurrentPlayingDayCompleted();
        goNextLevelButton?.SetActive(!dayDone);
        // Alone, the home button takes the middle of the row.
        if (claimButton?.transform is RectTransform home) home.anchoredPosition = new Vector2(dayDone ? 0 : -200, 0);
        // The icon announces an ad, so it needs both a next level and one that is not free. The
        // comparison with false keeps it hidden when there is no controller to ask.
        goButtonAdIcon?.SetActive(!dayDone && controller?.IsCurrentPlayingDayNextLevelFree() == false);
        tileEffectProgressLayout?.FillContent(false);
        if (txtDay is not null) txtDay.text = (controller?.currentPlayingDay.Day ?? 1).ToString(CultureInfo.InvariantCulture);
        if (rtButtons is not null) rtButtons.localScale = Vector3.One;
        SetButtons(true);
        if (completedDescGroup is not null) completedDescGroup.alpha = 0f;
        if (tapToContinueGroup is not null) tapToContinueGroup.alpha = 0f;
        if (rtParticle is not null) rtParticle.localScale = Vector3.Zero;
        goParticle?.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        goExplodeParticle?.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        btnTap?.gameObject.SetActive(false);
    }

    private void SetButtons(bool on)
    {
        if (claimButton is not null) claimButton.interactable = on;
        if (nextLevelButton is not null) nextLevelButton.interactable = on;
    }

    public void HomeButton() => Press(GoHome);

    public void OnNextLevelButtonClick() => Press(NextLevel);

    /// <summary>
    /// The row takes half a second to shrink, so the buttons are switched off at once; otherwise a
    /// second press in that time would start another continuation.
    /// </summary>
    private void Press(Action continuation)
    {
        rtButtons?.ScaleTo(0f, 0.5f).SetEase(TMEase.Type.ExpoOut);
        SetButtons(false);
        PlayAnimation(continuation);
    }

    /// <summary>The reward's coin flight into the popup's counter, the day's bar, and the celebration of a completed day.</summary>
    public void PlayAnimation(Action onComplete)
    {
        if (btnTap is not null)
        {
            // Clears the listener of an earlier press, so a tap runs only the latest choice and
            // not both.
            btnTap.onClick.RemoveAllListeners();
            btnTap.onClick.AddListener(() => onComplete());
        }
        if (isRewardGiven)
        {
            // The reward and its flight happened at the first press (say, before a declined ad).
            onComplete();
            return;
        }
        // Set before the tweens start and not when the coins land, so a further press during the
        // flight cannot grant a second time.
        isRewardGiven = true;
        var user = MainGameController.User;
        var fade = rewardLayout?.canvasGroup;
        fade?.FadeTo(0f, 0.3f);
        var rt = rewardLayout?.transform;
        // No reward layout means nothing to shrink or fly from: the reward is granted directly and
        // the sequence goes on.
        if (rt is null)
        {
            Grant(user);
            AfterFlight(onComplete);
            return;
        }
        rt.ScaleTo(0f, 0.3f).OnComplete(() =>
        {
            if (!this) return;
            // The counter takes the balance before Grant and AfterFlight writes the one after it.
            // With 500 coins and a reward of 20 coins it reads 500 during the flight and 520 at
            // the end.
            if (txtCoin is not null) txtCoin.text = (user?.coins ?? 0).ToString(CultureInfo.InvariantCulture);
            SlideCoins();
            Grant(user);
            if (rtCoin is null)
            {
                AfterFlight(onComplete);
                return;
            }
            // The coins leave from the reward's picture, or from the layout itself when it has
            // none, and end at the counter's coin.
            var path = new HeaderAnimationPath(rtCoin, rewardLayout!.img?.transform ?? rt, 20, 1, HeaderAnimationManager.Instance.coinSprite, null);
            HeaderAnimationManager.Instance.Animate(path, 0, () => AfterFlight(onComplete));
        });
    }

    /// <summary>
    /// Does nothing without a reward or a user. It does not check isRewardGiven itself, so callers
    /// must have passed that test in PlayAnimation.
    /// </summary>
    private void Grant(User? user)
    {
        if (mReward is { } r) user?.GiveChestReward([r], Source.None);
    }

    private void SlideCoins()
    {
        if (rtCoinLayout is not { } c) return;
        // Stops a slide still running and the delayed return below, which is bound to the same
        // target; a leftover return would pull the counter away early.
        Tweens.Kill(c);
        c.AnchorMoveYTo(CoinShownY, 0.5f);
        // The three seconds count from the start of the slide down, so the counter stands still
        // for about 2.5 seconds before it leaves.
        Tweens.DelayedCall(3f, () => { if (c) c.AnchorMoveYTo(CoinHiddenY + 60, 0.5f); }, target: c);
    }

    private void AfterFlight(Action onComplete)
    {
        // The popup may have been destroyed while the coins flew, as in the other delayed
        // callbacks here; its objects must not be touched then.
        if (!this) return;
        if (txtCoin is not null) txtCoin.text = (MainGameController.User?.coins ?? 0).ToString(CultureInfo.InvariantCulture);
        if (tileEffectProgressLayout is null)
        {
            Finish(onComplete);
            return;
        }
        tileEffectProgressLayout.AnimateLayout(() => Finish(onComplete));
    }

    private void Finish(Action onComplete)
    {
        if (!this) return;
        // Comparing with true sends a missing controller this way too, so the flow goes on without
        // a celebration.
        if (controller?.IsCurrentPlayingDayCompleted() != true)
        {
            Tweens.DelayedCall(0.3f, () => { if (this) onComplete(); }, target: this);
            return;
        }
        // The continuation is not passed on: PlayAnimation has already hung it on btnTap, and the
        // player's tap runs it.
        Celebrate();
    }

    // The day is complete: a burst, the progress icon to the reward's place, the text, then a tap goes on.
    private void Celebrate()
    {
        // Starts just before the icon lands, as its move takes 0.8 seconds.
        Tweens.DelayedCall(0.7f, () =>
        {
            if (!this) return;
            rtParticle?.ScaleTo(100f, 0.7f);
            goParticle?.Play(false);
            goExplodeParticle?.Play(false);
        }, target: this);
        if (tileEffectProgressLayout?.rtIcon is { } icon && rewardLayout?.transform is RectTransform reward)
        {
            // Without a RectTransform parent the target is the icon's own position, so it grows
            // where it stands.
            var target = icon.parent is RectTransform parent ? ToLocal(parent, reward) : icon.anchoredPosition;
            icon.AnchorMoveTo(target, 0.8f).SetEase(TMEase.Type.ExpoOut);
            icon.ScaleTo(2.3f, 0.8f).SetEase(TMEase.Type.BackOut);
        }
        var day = controller?.currentPlayingDay ?? DateTime.UtcNow;
        if (txtCompletedDesc is not null)
            txtCompletedDesc.text = ScriptLocalization.PUZZLE_CALENDER_COMPLETED_DESC.Replace("{[PARAM]}", PuzzleCalendarTexts.Day(day, true));
        // Waits as long as the icon's move, so the text fades in once the icon is in place. The
        // fades add 0.2 and 0.1 seconds, so taps are accepted about 1.1 seconds after the
        // celebration starts.
        Tweens.DelayedCall(0.8f, () =>
        {
            if (!this) return;
            completedDescGroup?.FadeTo(1f, 0.2f).OnComplete(() =>
            {
                if (!this) return;
                rtTapToContinue?.AnchorMoveYTo(-PanelSize.Y / 2 + 60, 0.2f);
                tapToContinueGroup?.FadeTo(1f, 0.1f).OnComplete(() =>
                {
                    if (!this || btnTap is null) return;
                    btnTap.gameObject.SetActive(true);
                    btnTap.interactable = true;
                });
            });
        }, target: this);
    }

    /// <summary>
    /// The offset between the two centres on the canvas, used as an anchored position: a parent at
    /// (0, -230) and a target at (0, 20) give (0, 250). This holds for a child anchored at the
    /// centre of a parent that is not scaled.
    /// </summary>
    private static Vector2 ToLocal(RectTransform parent, RectTransform other)
    {
        var a = HeaderAnimationPath.CanvasCentre(parent);
        var b = HeaderAnimationPath.CanvasCentre(other);
        return b - a;
    }

    /// <summary>
    /// Reached from the home button, from a tap after the celebration and from NextLevel when no
    /// level is left. Both triggers are switched off first so the way home starts once, and the
    /// loading page stays up until the main screen is shown.
    /// </summary>
    private void GoHome()
    {
        if (claimButton is not null) claimButton.interactable = false;
        if (btnTap is not null) btnTap.interactable = false;
        UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
            MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>())));
    }

    private void NextLevel()
    {
        // Asked again here because the state may differ from when the buttons were set up; a
        // completed day or a missing controller leads home.
        if (controller?.IsCurrentPlayingDayCompleted() != false)
        {
            GoHome();
            return;
        }
        if (controller.IsCurrentPlayingDayNextLevelFree())
        {
            PlayNextPuzzleCalendarLevel();
            return;
        }
        SetButtons(false);
        MainGameController.ShowRewardedAd(LocationType.PuzzleCalendarPopup, watched =>
        {
            if (!this) return;
            // Restored whether or not the ad was watched. After a declined ad the next press finds
            // isRewardGiven set and comes straight back here, with no second reward or coin
            // flight.
            SetButtons(true);
            // The row shrank with the press; it comes back so the player can choose again.
            rtButtons?.ScaleTo(1f, 0.3f);
            if (watched) PlayNextPuzzleCalendarLevel();
        });
    }

    /// <summary>
    /// The popup closes only when the controller calls back, so it stays open if the level does not
    /// start; without a controller nothing happens.
    /// </summary>
    public void PlayNextPuzzleCalendarLevel() => controller?.PlayPuzzleCalendarLevel(() => CloseThen(null));

    /// <summary>Leaving the popup always takes the finished tile level down first.</summary>
    public override void PlayHideAnimation(Action? callback)
    {
        LevelFlowLevel.Unload();
        base.PlayHideAnimation(callback);
    }

    /// <summary>Opens this popup with sample data (the host's --show): the second of three wins on a past day.</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        config.PuzzleCalendar = PuzzleCalendarEventPopup.SampleSection();
        MainGameController.PlayingGameType = GameType.PuzzleCalendar;
        // Uses the event manager's controller when there is one, so the sample day below is then
        // set on the shared controller.
        var c = EventManager.instance?.Get<PuzzleCalendarEventController>() ?? new PuzzleCalendarEventController();
        c.Initialize(null);
        var day = Foundation.Dates.DateUtils.GetNetworkUtcTime().Date.AddDays(-3);
        // Any log of that day is removed first, so the sample with two plays is the only one the
        // controller can find.
        user.puzzleCalendarLogs.RemoveAll(l => l.IsEquals(day));
        user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(day) { playCount = 2, state = PuzzleCalendarDayState.Active });
        c.currentPlayingDay = day;
        // Has to come before ShowPage, because Initialise reads the controller through this
        // function.
        Controller = () => c;
        UIController.ShowPage<PuzzleCalendarLevelCompletePopup>();
    }
}

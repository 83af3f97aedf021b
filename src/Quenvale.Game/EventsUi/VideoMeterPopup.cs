/*
 * Shows the video meter, plays rewarded ads and pays coins when the ad count meets a threshold.
 * Initialise picks the controller, rebuilds the badges and starts the countdown. WatchAdButton
 * locks the buttons and shows an ad; its reward callback runs AnimateSlider, which counts the ad,
 * moves the meter, credits the coins and lets the badge animate. The buttons stay locked through
 * that chain until its last step unlocks them or hides the popup.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The video meter: a meter with a coin badge per threshold, a Watch button that shows a rewarded ad and counts
/// it, the coins of a reached threshold, and the countdown to the end of the player's period.
/// </summary>
public sealed class VideoMeterPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(920, 1180);
    public const float MeterWidth = 720f;

    public Button? closeButton { get; private set; }
    public Button? watchButton { get; private set; }
    public EventBar? slider { get; private set; }
    public Text? txtTimer { get; private set; }
    public Text? txtDesc { get; private set; }
    public List<VideoMeterBadge> badges { get; } = new();
    public VideoMeterEventController? controller { get; private set; }
    private RectTransform? _badgeRow;
    /// <summary>
    /// End of the period in epoch seconds, read once per Initialise; UpdateTimer subtracts the
    /// current time from it.
    /// </summary>
    private int endTime;
    private float _elapsed;

    public static void Open() => UIController.ShowPage<VideoMeterPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.VIDEO_METER_TITLE, PanelSize);
        closeButton = UiStyle.CloseButton(p, PanelSize, () => HideSelf(() => { Log.Info("Video Meter Popup Hide"); onHide?.Invoke(); }));
        var top = PanelSize.Y / 2;
        UiStyle.Picture("Meter", p, EventButton.Sprite(EventsArt.MeterKey), new Vector2(0, top - 300), new Vector2(260, 260));
        txtDesc = UiStyle.Label("Desc", p, ScriptLocalization.VIDEO_METER_DESC_1, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, top - 500),
            new Vector2(780, 120));
        slider = EventBar.Create(p, new Vector2(0, -130), new Vector2(MeterWidth, 56), Color.FromBytes(60, 196, 90));
        _badgeRow = UiStyle.Element("Badges", slider.transform, Vector2.Zero, new Vector2(MeterWidth, 56));
        var timer = UiStyle.Panel("Timer", p, new Vector2(0, -280), new Vector2(420, 70), UiStyle.HeaderDark, 35);
        timer.raycastTarget = false;
        Icon("Clock", timer.rectTransform, "Pictures/clock", "#FFFFFF", new Vector2(-170, 0), 56);
        txtTimer = UiStyle.Label("Time", timer.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(25, 0), new Vector2(330, 64), bold: true);
        watchButton = UiStyle.Button("WatchButton", p, ScriptLocalization.GENERAL_WATCH_AD, ColorType.Green, new Vector2(0, -top + 140),
            new Vector2(480, 150), WatchAdButton);
    }

    public override void Initialise()
    {
        base.Initialise();
        controller = EventManager.instance?.Get<VideoMeterEventController>() ?? new VideoMeterEventController();
        controller.IsPopupShowed = true;
        InitializeSlider();
        // Must be set before UpdateTimer, which would otherwise work out the time left from an old
        // value.
        endTime = controller.GetEndTime();
        UpdateTimer();
    }

    /// <summary>The meter runs from 0 to the number of thresholds, with a badge at each; reached badges carry a tick.</summary>
    public void InitializeSlider()
    {
        if (controller is null || slider is null || _badgeRow is null) return;
        var rewards = controller.Rewards;
        var (position, n) = controller.GetSliderValues();
        // The minimum of 1 keeps the range from being empty when there are no thresholds.
        slider.SetRange(0, Math.Max(1, n));
        slider.SetValue(position);
        if (slider.label is not null) slider.label.text = string.Empty;
        // Initialise can run again on the same popup, so old badges go first; leftovers would
        // overlap the new ones and be found first by AnimateSlider.
        foreach (var b in badges) if (b) Destroy(b.gameObject);
        badges.Clear();
        var count = App.user?.videoMeterIndex ?? 0;
        for (var i = 0; i < rewards.Count; i++)
        {
            // Puts badge i at the end of its equal share of the meter, shifted 50 left. With n = 4
            // each share is 180, so the badges sit at -230, -50, 130 and 310.
            var x = MeterWidth / Math.Max(1, n) * (i + 1) - MeterWidth / 2 - 50;
            var badge = VideoMeterBadge.Create(_badgeRow, new Vector2(x, 0));
            badge.FillContent(rewards[i], count >= rewards[i].sliderValue);
            badges.Add(badge);
        }
    }

    public void WatchAdButton()
    {
        // Locked before the ad starts, so a second tap cannot request another ad or close the
        // popup meanwhile.
        SetInteractable(false);
        AdManager.Instance.ShowRewardedAd((_, _) => { if (this && IsPageDisplayed) AnimateSlider(); }, _ => { if (this) SetInteractable(true); },
            LocationType.VideoMeterPopup);
    }

    private void SetInteractable(bool on)
    {
        if (closeButton is not null) closeButton.interactable = on;
        if (watchButton is not null) watchButton.interactable = on;
    }

    /// <summary>Counts the ad, moves the meter, and pays a threshold the count has just reached.</summary>
    public void AnimateSlider()
    {
        if (controller is null || slider is null || App.user is not { } user) return;
        // Comes before the reads below, so that the meter position and videoMeterIndex include
        // this ad.
        controller.ClaimReward();
        var (position, _) = controller.GetSliderValues();
        slider.MoveTo(position, 1f, 0.3f, null, () =>
        {
            var count = user.videoMeterIndex;
            // An exact match, unlike the "at least" test in InitializeSlider, so a threshold
            // passed earlier is not paid again. With thresholds 1, 3 and 5, a count of 3 pays the
            // second, and a count of 4 pays nothing and just unlocks the buttons.
            var reached = controller.Rewards.FirstOrDefault(r => r.sliderValue == count);
            if (reached is null)
            {
                SetInteractable(true);
                return;
            }
            // Credited before the badge animates, so the payout does not depend on the animation
            // finishing.
            user.AppendCoin(reached.amount, SourceType.RewardedAd, Source.VideoMeter);
            var badge = badges.FirstOrDefault(b => b.rewardIndex == reached.sliderValue);
            // Runs after the coins' flight, when the popup may already be gone. Reaching the
            // highest threshold hides the popup; below it, the buttons unlock for the next ad.
            void Done()
            {
                if (!this) return;
                if (count >= (controller.GetMaxReward()?.sliderValue ?? 0)) HideSelf(onHide);
                else SetInteractable(true);
            }
            // With no matching badge there is nothing to animate, so Done is called directly;
            // otherwise the buttons would stay locked.
            if (badge is null) Done();
            else badge.AnimateRewardForClaim(Done);
        });
    }

    protected override void FixedUpdate()
    {
        _elapsed += Time.fixedDeltaTime;
        if (_elapsed < 1f) return;
        _elapsed = 0f;
        UpdateTimer();
    }

    private void UpdateTimer()
    {
        var left = endTime - DateUtils.GetEpocNowTimeInSeconds();
        // Once the time has run out the label keeps its last text; the countdown does not close
        // the popup.
        if (left > 0 && txtTimer is not null) txtTimer.text = DateUtils.GetTimeString(left, true, false, false).Trim();
    }

    /// <summary>Opens the meter with the gallery's player three ads in (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        EventsGallery.SampleDailyEvents(config);
        // The count and a period start one hour back are set before the page opens, because
        // Initialise reads the player's progress only then.
        user.videoMeterIndex = 3;
        user.videoMeterPeriod = DateUtils.GetEpocNowTimeInSeconds() - 3600;
        UIController.ShowPage<VideoMeterPopup>();
    }
}

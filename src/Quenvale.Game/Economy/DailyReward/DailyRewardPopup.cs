using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy;

/// <summary>
/// The daily bonus: seven day cells; the current day is claimed once more than 86,400 s have passed since the last
/// claim, the day moves on (after day 7 back to day 1), the rewards fly to the header and a notification is set
/// for the next claim.
/// </summary>
public sealed class DailyRewardPopup : LevelFlowPopup
{
    public const int DaysInCycle = 7;
    public const float FlyDelay = 1f;
    public const float DaySevenFlyDelay = 2f;
    private static readonly Vector2 PanelSize = new(980, 1320);

    /// <summary>Whether the device is online, read when the home panel asks.</summary>
    public static Func<bool> IsOnline { get; set; } = () => InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    /// <summary>Whether the configuration in use came from the remote service (or its cache).</summary>
    public static Func<bool> IsRemoteConfig { get; set; } = () => Config.IsRemoteConfig;

    public List<DailyRewardItem> itemLayouts { get; } = new();
    public bool isDailyRewardShowed { get; private set; } = true;
    public int mCurrentDayIndex { get; private set; }
    public bool isCollecting { get; private set; }
    public GameObject? goInside { get; private set; }
    public Button? btnClose { get; private set; }

    private bool _setUpFailed;

    private static User? Player => MainGameController.User;

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.DAILY_REWARD_POPUP_TITLE, PanelSize);
        btnClose = UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        UiStyle.Label("Desc", p, ScriptLocalization.DAILY_REWARD_POPUP_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 470),
            new Vector2(PanelSize.X - 120, 120), bold: true);
        for (var i = 0; i < DaysInCycle - 1; i++)
        {
            var day = i;
            var position = new Vector2(-290 + 290 * (i % 3), 260 - 330 * (i / 3));
            itemLayouts.Add(DailyRewardItemLayout.Create("Day" + (i + 1), p, position, () => OnCellClicked(day)));
        }
        itemLayouts.Add(DailyRewardDaySevenItemLayout.Create("Day7", p, new Vector2(0, -410), () => OnCellClicked(DaysInCycle - 1)));
        goInside = gameObject;
    }

    /// <summary>Opens the popup; its close asks the popup queue for the next popup.</summary>
    public static void Open() =>
        UIController.ShowPage<DailyRewardPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>Online, on the remote configuration, claimable, above level 3 and with no Match3d level loaded.</summary>
    public static bool IsDailyRewardShowEnabled() =>
        IsOnline() && IsRemoteConfig() && Player is { } user && user.CanClaimNextDailyReward() && user.level > 3
        && UiServices.MainScreen.IsLevelDisposed;

    /// <summary>The home panel's check: registers the opener and queues the popup when it may show and is not open.</summary>
    public static void QueueIfEnabled(PopupQueueManager? queue)
    {
        PopupQueueOpeners.Register(PopupQueueType.DailyReward, _ => Open());
        if (queue is null || !queue || !IsDailyRewardShowEnabled()) return;
        if (UIController.GetPage<DailyRewardPopup>() is { IsPageDisplayed: true }) return;
        queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 12));
    }

    public override void Initialise()
    {
        base.Initialise();
        isCollecting = false;
        _setUpFailed = false;
        if (panel is not null) panel.gameObject.SetActive(true);
        transform.Find("Dim")?.gameObject.SetActive(true);
        transform.Find("Shadow")?.gameObject.SetActive(true);
        try
        {
            var user = Player ?? throw new InvalidOperationException("No player");
            mCurrentDayIndex = Math.Max(user.GetDailyNextRewardNumber() - 1, 0);
            if (mCurrentDayIndex > DaysInCycle - 1) throw new InvalidOperationException("Current day index can't be bigger than 7");
            var days = UserServices.CurrentConfig()?.DailyRewards ?? Array.Empty<DailyRewardConfig>();
            for (var i = 0; i < itemLayouts.Count; i++)
            {
                var cell = itemLayouts[i];
                cell.gameObject.SetActive(i < days.Length);
                if (cell.btnThis is not null) cell.btnThis.interactable = i == mCurrentDayIndex && i < days.Length;
                if (i < days.Length) cell.Initialize(days[i], i + 1, mCurrentDayIndex);
            }
            // Only a claim closes it; when there is nothing to claim the player may close it.
            btnClose?.gameObject.SetActive(!user.CanClaimNextDailyReward() || mCurrentDayIndex >= days.Length);
        }
        catch (Exception e)
        {
            L.E("Daily Reward Initialize Error. Message : " + e.Message, true);
            Log.Error("Daily Reward Initialize Error. Message : " + e.Message);
            _setUpFailed = true;
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        if (_setUpFailed)
        {
            // Nothing sound to show: off the screen at once, the queue goes on.
            if (panel is not null) panel.gameObject.SetActive(false);
            base.PlayShowAnimation(callback);
            HideSelf(onHide);
            return;
        }
        base.PlayShowAnimation(callback);
        EventLogManager.Send(new EventLog(EventLogType.DailyRewardShow));
        isDailyRewardShowed = true;
    }

    private void OnCellClicked(int day)
    {
        if (day == mCurrentDayIndex) ClaimButton();
    }

    /// <summary>The current day's cell: claims when the day is due, else nothing.</summary>
    public void ClaimButton()
    {
        if (isCollecting || Player is not { } user || !user.CanClaimNextDailyReward()) return;
        CollectReward(false, null, 0);
    }

    public void CollectReward(bool isAdWatched, string? networkName, double adRevenue)
    {
        _ = networkName;
        _ = adRevenue;
        if (Player is not { } user || mCurrentDayIndex >= itemLayouts.Count) return;
        isCollecting = true;
        var cell = itemLayouts[mCurrentDayIndex];
        if (cell.btnThis is not null) cell.btnThis.interactable = false;
        cell.Claimed();
        cell.ShowCollectParticle();
        var items = cell.rewardInfo?.rewardItems?.ToArray();
        user.GiveStoreItemRewardNotUpdateUI(items, SourceType.Reward, Source.DailyReward, isAdWatched);
        user.ClaimNextDailyReward();
        Shell.Notifications.LocalNotificationManager.ScheduleNotificationDailyReward();
        var paths = cell.GetAnimationPath();
        AudioManager.Play(AudioManager.Sounds.collectSuccess);
        var delay = mCurrentDayIndex == DaysInCycle - 1 ? DaySevenFlyDelay : FlyDelay;
        Scheduler.After(delay, () =>
        {
            // Out of view while the rewards fly; closed when they have landed.
            panel?.gameObject.SetActive(false);
            transform.Find("Dim")?.gameObject.SetActive(false);
            transform.Find("Shadow")?.gameObject.SetActive(false);
            HeaderAnimationManager.Instance.Animate(paths, null, () => HideSelf(onHide));
        }, this, realtime: true);
        var log = RewardExtensions.GetEventLogWithBalancyReward(items);
        log.EventType = EventLogType.DailyRewardCollect;
        log.Value = mCurrentDayIndex.ToString(CultureInfo.InvariantCulture);
        EventLogManager.Send(log);
    }

    /// <summary>A fresh day for a sample player (the host's --show DailyRewardPopup); day 3 unless told.</summary>
    public static void ShowGalleryDemo() => ShowGalleryDemo(3);

    public static void ShowGalleryDemo(int day)
    {
        var user = LevelFlowGallery.SamplePlayer();
        user.dailyNextRewardNumber = day;
        user.dailyRewardCollectTime = 0;
        var config = UserServices.CurrentConfig();
        if (config is not null && (config.DailyRewards is null || config.DailyRewards.Length < DaysInCycle))
            config.DailyRewards = SampleDays();
        UIController.ShowPage<DailyRewardPopup>();
    }

    /// <summary>The shipped week, for the gallery when no configuration is loaded.</summary>
    public static DailyRewardConfig[] SampleDays() =>
    [
        Day(1, (ItemType.Token, 25)), Day(2, (ItemType.Hint, 1)), Day(3, (ItemType.Token, 50)), Day(4, (ItemType.Shuffle, 1)),
        Day(5, (ItemType.UnlimitedHeart, 1800)), Day(6, (ItemType.Token, 100)), Day(7, (ItemType.Token, 200), (ItemType.Magnet, 2)),
    ];

    private static DailyRewardConfig Day(int index, params (ItemType type, int amount)[] rewards) => new()
    {
        dayIndex = index,
        rewardStatus = RewardStatus.Locked,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig(r.type, r.amount)).ToList(),
    };
}

using System.Numerics;
using Quenvale.Engine.Native;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell.Settings;

/// <summary>
/// Once per installation, after a won level: a player who likes the game goes to its store page; one who does not,
/// or closes the popup, is offered the feedback popup.
/// </summary>
public sealed class RateUsPopup : UIPopup
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public Button? btnLike { get; private set; }
    public Button? btnDislike { get; private set; }
    public Button? btnClose { get; private set; }
    public bool mIsTriggerHideAction { get; private set; } = true;

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.RATE_US_TITLE, PanelSize, out _);
        btnClose = UiStyle.CloseButton(p, PanelSize, CloseButton);
        for (var i = -2; i <= 2; i++)
            HomeArt.Icon("Star" + (i + 3), p, "Pictures/star", new Vector2(i * 150, 230 + (i == 0 ? 20 : 0)), i == 0 ? 150 : 120);
        UiStyle.Label("Desc", p, ScriptLocalization.RATE_US_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0, 20), new Vector2(780, 200));
        btnDislike = UiStyle.Button("DislikeButton", p, ScriptLocalization.RATE_US_DISLIKE, ColorType.Red, new Vector2(-205, -300), new Vector2(390, 140),
            DislikeButton);
        btnLike = UiStyle.Button("LikeButton", p, ScriptLocalization.RATE_US_LIKE, ColorType.Green, new Vector2(205, -300), new Vector2(390, 140), LikeButton);
    }

    /// <summary>Online, at or above the configured level, a level won in this run, and never shown before.</summary>
    public static bool IsRateUsPopupShowEnabled()
    {
        if (!Online.IsOnline || App.user is not { } user) return false;
        var minLevel = Data.Config.Config.Current?.MinLevels?.GetRateUsPopupMinLevel() ?? 0;
        return user.level >= minLevel && MainGameController.isOneLevelPassed && !PreferenceHelper.IsRateUsCompleted();
    }

    /// <summary>The popup queue's opener: the queue goes on when this popup (or the feedback after it) closes.</summary>
    public static void Open() =>
        UIController.ShowPage<RateUsPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    /// <summary>Queues the popup (priority 0) when it may be shown and none is open; registers its opener.</summary>
    public static void QueueIfEnabled(PopupQueueManager? queue)
    {
        PopupQueueOpeners.Register(PopupQueueType.RateUsPopup, _ => Open());
        if (queue is not null && queue && UIController.GetPage<RateUsPopup>() is null && IsRateUsPopupShowEnabled())
            queue.AddItem(new PopupQueueItem(PopupQueueType.RateUsPopup, 0));
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        mIsTriggerHideAction = true;
        // Shown once, whatever the player taps.
        PreferenceHelper.SetRateUsCompleted();
        EventLogManager.Send(new EventLog(EventLogType.RateUsPopupShow));
    }

    public void LikeButton()
    {
        mIsTriggerHideAction = true;
        EventLogManager.Send(new EventLog(EventLogType.RateUsPopupLike));
        var url = ProjectSettings.GetStoreUrl;
        if (url.Length > 0) NativeFeatures.UrlOpener.Open(url);
        else Engine.Log.Error("RateUs: no store page address is set (PLAYER_STORE_URL)");
        HideSelf();
    }

    public void DislikeButton()
    {
        ClosePopupAndShowFeedbackPopup();
        EventLogManager.Send(new EventLog(EventLogType.RateUsPopupDislike));
    }

    public void CloseButton()
    {
        ClosePopupAndShowFeedbackPopup();
        EventLogManager.Send(new EventLog(EventLogType.RateUsPopupClose));
    }

    /// <summary>The feedback popup takes over this popup's hide action (the queue's next step); this one closes without it.</summary>
    public void ClosePopupAndShowFeedbackPopup()
    {
        mIsTriggerHideAction = false;
        var next = onHide;
        UIController.ShowPage<FeedbackPopup>(p => p.onHide = next, () => HideSelf());
    }

    public override void PlayHideAnimation(Action? callback)
    {
        var after = mIsTriggerHideAction ? onHide : null;
        onHide = null;
        HideThen(callback, after);
    }

    /// <summary>Opens this popup with sample data (the host's --show); it marks rate-us done in that data folder.</summary>
    public static void ShowGalleryDemo()
    {
        App.user = LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<RateUsPopup>();
    }
}

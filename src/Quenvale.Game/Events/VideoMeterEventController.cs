/*
 * Counts the rewarded ads watched in the current period and turns that count into a place on a
 * meter of thresholds. The count and the period's start are kept on the user, so without a user
 * both read as 0. ClaimReward raises the count, ResetPeriod clears it and starts a new period, and
 * both then refresh the button.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events;

/// <summary>The video meter: rewarded ads watched in a day fill a meter whose thresholds pay coins.</summary>
public sealed class VideoMeterEventController : DailyPeriodEventController
{
    private bool _reportedEmpty;

    public VideoMeterConfig? EventConfig => Config.Current?.VideoMeter;

    public override EventType GetEventType() => EventType.VideoMeter;

    public override BaseEventConfig? GetConfig() => EventConfig;

    protected override int Period => user?.videoMeterPeriod ?? 0;

    protected override int Used => user?.videoMeterIndex ?? 0;

    /// <summary>The thresholds in ascending order, whatever their order in the configuration.</summary>
    public List<VideoMeterReward> Rewards => EventConfig?.rewards?.Where(r => r is not null).OrderBy(r => r.sliderValue).ToList() ?? [];

    public override int Limit
    {
        // The highest threshold ends the meter. The flag keeps a configuration without a positive
        // threshold from logging on each read, since the getter may be read often.
        get
        {
            var max = GetMaxReward()?.sliderValue ?? 0;
            if (max <= 0 && EventConfig is not null && !_reportedEmpty)
            {
                _reportedEmpty = true;
                Log.Error("VideoMeterEvent: no threshold in the configuration; the meter shows as complete");
            }
            return Math.Max(0, max);
        }
    }

    protected override string TitleTerm => "VIDEO_METER_TITLE";

    protected override PopupQueueType QueueType => PopupQueueType.VideoMeter;

    protected override void OpenPopup() => EventsUiHooks.OpenVideoMeter(null);

    public VideoMeterReward? GetMaxReward()
    {
        VideoMeterReward? best = null;
        foreach (var r in EventConfig?.rewards ?? [])
            if (r is not null && (best is null || r.sliderValue > best.sliderValue)) best = r;
        return best;
    }

    public (int count, int max) GetCurrentProgress() => (Used, GetMaxReward()?.sliderValue ?? 0);

    /// <summary>The meter's position: one per threshold reached, plus the share of the way to the next; 0 before the first.</summary>
    public (float position, int count) GetSliderValues()
    {
        // Relies on the ascending order from Rewards, because the loop stops at the first
        // threshold not yet passed. With thresholds 2, 5 and 10 and 3 ads watched, 2 adds a whole
        // step and 5 adds (3 - 2) / (5 - 2), giving 1.33.
        var rewards = Rewards;
        var c = Used;
        var position = 0f;
        VideoMeterReward? previous = null;
        foreach (var r in rewards)
        {
            if (r.sliderValue < c) position += 1;
            else if (r.sliderValue == c)
            {
                position += 1;
                break;
            }
            else
            {
                if (previous is not null && r.sliderValue > previous.sliderValue)
                    position += (c - previous.sliderValue) / (float)(r.sliderValue - previous.sliderValue);
                break;
            }
            previous = r;
        }
        return (position, rewards.Count);
    }

    /// <summary>Counts one ad watched.</summary>
    public void ClaimReward()
    {
        user?.IncrementVideoMeterIndex(1);
        button?.UpdateUI();
    }

    public override void ResetPeriod()
    {
        if (user is not { } u) return;
        // Adding the negated count brings it back to zero through the same call that counts an ad.
        // Both values must be set before the save so that they are stored together.
        u.IncrementVideoMeterIndex(-u.videoMeterIndex);
        u.videoMeterPeriod = Now;
        u.isDataChanged = true;
        u.Save(true, false);
        button?.UpdateUI();
        Log.Info("VideoMeter: a new period");
    }
}

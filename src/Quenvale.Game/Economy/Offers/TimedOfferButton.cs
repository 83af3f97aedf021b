using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Economy.Offers;

/// <summary>An offer button shown while its offer runs and can be bought, counting down to the window's end.</summary>
public abstract class TimedOfferButton : OfferButton
{
    public int endTime { get; private set; }
    public bool mIsTimerActive { get; private set; }

    /// <summary>Whether the remote configuration is in use; tests set their own.</summary>
    public static Func<bool> IsRemoteConfig { get; set; } = () => Config.IsRemoteConfig;

    protected virtual bool IsShown(OfferConfig config) => config.IsActive() && config.IsPurchaseEnabled();

    protected virtual bool TwoDigitFirstText => true;

    public override void Initialize(OfferConfig? config)
    {
        base.Initialize(config);
        if (IsRemoteConfig() && config is not null && IsShown(config))
        {
            goThis?.SetActive(true);
            goThis?.SetLockedRecursive(false);
            goParticle?.SetActive(true);
            endTime = config.GetEndTime();
            if (txtTimer is not null) txtTimer.text = TimeText(endTime - DateUtils.GetEpocNowTimeInSeconds(), TwoDigitFirstText);
            mIsTimerActive = true;
            return;
        }
        mIsTimerActive = false;
        goThis?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!mIsTimerActive) return;
        var remaining = endTime - DateUtils.GetEpocNowTimeInSeconds();
        if (remaining <= 0)
        {
            // Hidden by its own countdown, before the offer manager's withdrawal arrives.
            goThis?.SetActive(false);
            return;
        }
        if (txtTimer is not null) txtTimer.text = TimeText(remaining, true);
    }
}

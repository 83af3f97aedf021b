namespace Quenvale.Game.Data.Config;

public partial class Config
{
    /// <summary>Interstitials run for a player without no-ads when the section is on and its condition holds.</summary>
    public static bool IsInterstitialAdActive()
    {
        var player = ConfigBindings.Player();
        if (player == null || player.GetInventoryItemCount(InventoryItemType.NoAds) != 0) return false;
        var ad = sConfig?.InterstitialAd;
        return ad != null && ad.isActive && ad.IsConditionValid();
    }

    /// <summary>Active, and enough levels were played since the last interstitial.</summary>
    public static bool IsInterstitialAdReady()
    {
        if (!IsInterstitialAdActive()) return false;
        var ad = sConfig?.InterstitialAd;
        return ad != null && ConfigBindings.GetLevelPlayCount() >= ad.GetAdsPeriod();
    }

    public static bool IsInterstitialAdShowOnLevelStart() => sConfig?.InterstitialAd is { isShowOnLevelStart: true };

    /// <summary>Shows a due level-start interstitial, then runs <paramref name="completion"/>; otherwise runs it at once.</summary>
    public static void ShowInterstitialAndRunActionForLevelStart(Action? completion, Enum? locationType)
    {
        if (IsInterstitialAdReady() && IsInterstitialAdShowOnLevelStart()) ShowInterstitial(completion, locationType);
        else completion?.Invoke();
    }

    /// <summary>Shows a due interstitial after a level (or on quitting), then runs <paramref name="completion"/>.</summary>
    public static void ShowInterstitialAndRunActionForLevelEnd(Action? completion, Enum? locationType)
    {
        if (IsInterstitialAdReady() && !IsInterstitialAdShowOnLevelStart()) ShowInterstitial(completion, locationType);
        else completion?.Invoke();
    }

    private static void ShowInterstitial(Action? completion, Enum? locationType)
    {
        ConfigBindings.SetLevelPlayCount(0);
        var show = ConfigBindings.ShowInterstitialAd;
        if (show == null)
        {
            completion?.Invoke();
            return;
        }
        show(() => completion?.Invoke(), _ => completion?.Invoke(), locationType);
    }
}

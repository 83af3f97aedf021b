namespace Quenvale.Game.Shell.Services;

/// <summary>The ad-mediation service: prepared at start, logged in with the player, asked whether an ad can be shown.</summary>
public interface IAdMediation
{
    bool IsReady { get; }
    void Prepare(Action? onReady);
    void SetUserId(string userId);
    bool IsRewardedAdAvailable { get; }
    bool IsInterstitialAdAvailable { get; }
}

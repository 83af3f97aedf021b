namespace Quenvale.Game.Shell.Services;

/// <summary>Until the economy brings ads: prepared at once, and no ad is ever available.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public bool IsReady { get; private set; }
    public string? UserId { get; private set; }
    public bool IsRewardedAdAvailable => false;
    public bool IsInterstitialAdAvailable => false;

    public void Prepare(Action? onReady)
    {
        IsReady = true;
        onReady?.Invoke();
    }

    public void SetUserId(string userId) => UserId = userId;
}

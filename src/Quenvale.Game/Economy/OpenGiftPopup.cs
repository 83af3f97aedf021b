using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.Economy;

/// <summary>
/// Opens a coloured gift box (event milestones, slider steps, walk-of-fame and invite rewards): the rewards burst out
/// onto two arcs, and a tap after the reveal flies them into the header. The forms that grant do so silently as
/// the popup is filled, so the rewards are the player's whether or not the reveal is watched to its end.
/// </summary>
public sealed class OpenGiftPopup : RewardRevealPopup
{
    /// <summary>The rewards shown (empty at creation).</summary>
    public IReadOnlyList<Reward> rewards => shownRewards;

    public GiftBoxType boxType { get; private set; }

    /// <summary>The lid and body keys of a box colour ("gift_top_blue", "gift_bottom_blue").</summary>
    public static (string top, string bottom) BoxKeys(GiftBoxType type)
    {
        var name = type.ToString().ToLowerInvariant();
        return (GamePictures.GiftTopPrefix + name, GamePictures.GiftBottomPrefix + name);
    }

    public void Init(Reward[]? rewards, GiftBoxType boxType, Source source, bool giveRewards, Action? onHide)
    {
        this.onHide = onHide;
        Fill(rewards, boxType, giveRewards ? source : null);
    }

    public void Init(FriendInviteReward reward, Source source, bool giveRewards, Action? onHide) =>
        Init(reward.rewards, reward.giftBoxType, source, giveRewards, onHide);

    /// <summary>
    /// A slider step: filled (and granted as the team event's) at once, or, with <paramref name="switchToMainPage"/>,
    /// after the tab bar has slid to the home tab, granted with no source.
    /// </summary>
    public void Init(SliderReward reward, bool giveRewards, bool switchToMainPage, Action? onHide) =>
        InitSwitching(reward.rewards, reward.giftBoxType, giveRewards, switchToMainPage, onHide);

    /// <summary>A walk-of-fame gift: like a slider step, always granted; <paramref name="onGranted"/> runs once it has been.</summary>
    public void Init(WalkOfFameEventReward reward, bool switchToMainPage, Action? onHide, Action? onGranted = null) =>
        InitSwitching(reward.rewards, reward.giftBoxType, true, switchToMainPage, onHide, onGranted);

    private void InitSwitching(Reward[]? rewards, GiftBoxType type, bool giveRewards, bool switchToMainPage, Action? onHide, Action? onGranted = null)
    {
        this.onHide = onHide;
        if (!switchToMainPage)
        {
            Fill(rewards, type, giveRewards ? Source.TeamEvent : null);
            onGranted?.Invoke();
            return;
        }
        TabBar.sInstance?.Switch(2, null, null);
        SetInsideVisible(false);
        Engine.Scheduler.After(TabBar.SlideDuration, () =>
        {
            Fill(rewards, type, giveRewards ? Source.None : null);
            onGranted?.Invoke();
            SetInsideVisible(true);
        }, this);
    }

    private void Fill(Reward[]? rewards, GiftBoxType type, Source? grantSource)
    {
        boxType = type;
        var (top, bottom) = BoxKeys(type);
        LoadBoxSprite(imgTop, top);
        LoadBoxSprite(imgBottom, bottom);
        LayOut(rewards);
        if (grantSource is { } source) MainGameController.User?.GiveChestRewardNotUpdateUI(rewards, source);
    }

    /// <summary>Opens this popup with sample data (the host's --show): a blue gift of five rewards.</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.SamplePlayer();
        UIController.ShowPage<OpenGiftPopup>(p => p.Init(EconomyGallery.SampleRewards(5), GiftBoxType.Blue, Source.Bullseye, false, null));
    }
}

using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;

namespace Quenvale.Game.EventsUi;

/// <summary>A team reward badge with its claim button: a reached, uncollected reward opens in the gift reveal and is recorded once.</summary>
public sealed class TeamEventRewardedSliderItemLayout : RewardedSliderItemLayout
{
    public GameObject? goClaimButton { get; private set; }
    public Button? btnClaim { get; private set; }
    public TeamEventController? eventController { get; set; }

    /// <summary>Which tab shows; the Teams tab (3) sends the reveal's rewards home first.</summary>
    public static Func<int> ShownTab { get; set; } = () => TabBar.sInstance?.selectedTabIndex ?? 2;

    public const int TeamsTab = 3;

    protected override void BuildExtras(RectTransform root)
    {
        btnClaim = UiStyle.Button("Claim", root, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(0, -46), new Vector2(160, 58), null);
        goClaimButton = btnClaim.gameObject;
        goClaimButton.SetActive(false);
    }

    public override void OnAwake()
    {
        base.OnAwake();
        btnClaim?.onClick.AddListener(ClaimButton);
    }

    public override void FillContent(Data.Config.SliderReward reward, RewardedSlider slider, bool isCollected, bool claimable, bool isShadowed)
    {
        base.FillContent(reward, slider, isCollected, claimable, isShadowed);
        goClaimButton?.SetActive(claimable && !isCollected);
        goScoreLayout?.SetActive(!isCollected && !(claimable && !isCollected));
    }

    public override void ClaimButton()
    {
        if (mReward is not { } reward || App.user is not { } me) return;
        if (me.teamEventScore <= 0)
        {
            Snackbar.Show(ScriptLocalization.TEAM_EVENT_COLLECT_BALL_SNACKBAR, 1f);
            return;
        }
        var controller = eventController ?? TeamEventController.Current;
        // A second tap, or a badge laid out before its reward was taken elsewhere, gives nothing.
        if (controller is null || mIsClaimed || !isClaimable || !controller.IsCollectableTeamEventIndex(reward.rewardIndex)) return;
        mIsClaimed = true;
        goClaimButton?.SetActive(false);
        var popup = (mSlider as TeamEventRewardedSliderLayout)?.popup;
        popup?.gameObject.SetActive(false);
        // From the Teams tab's own slider the rewards fly home; from the popup the reveal leads back to the popup,
        // which would otherwise stay hidden.
        var toHome = popup is null && ShownTab() == TeamsTab;
        controller.AppendTeamEventRewardIndex(reward.rewardIndex);
        UIController.ShowPage<OpenGiftPopup>(g => g.Init(reward, true, toHome, toHome ? null : OnGiftOpened));
        Engine.Log.Info("Team event reward claimed: " + reward.rewardIndex);
    }

    public override void OnGiftOpened() => (mSlider as TeamEventRewardedSliderLayout)?.popup?.OnGiftOpened();
}

using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The team reward slider: a badge is claimable once the team's event score reaches it, never shadowed.</summary>
public sealed class TeamEventRewardedSliderLayout : RewardedSlider
{
    public TeamEventController? eventController { get; set; }

    /// <summary>The team's event score the badges were laid out for.</summary>
    public int teamScore { get; private set; }

    /// <summary>What a claimed badge's reveal leads back to; the popup sets it (the Teams tab's slider has none).</summary>
    public TeamEventPopup? popup { get; set; }

    protected override RewardedSliderItemLayout CreateLayout(RectTransform badges)
    {
        var b = RewardedSliderItemLayout.Create<TeamEventRewardedSliderItemLayout>(badges);
        b.eventController = eventController;
        return b;
    }

    /// <summary>Lays the badges out for the team's <paramref name="score"/>, without animation.</summary>
    public void Show(IEnumerable<SliderReward> rewards, int score)
    {
        teamScore = score;
        Initialize(rewards, score, -1, false);
        SpaceClaimButtons();
    }

    /// <summary>
    /// Close goals put their claim buttons over each other: only the lowest of a crowded run shows its button (claimed
    /// one at a time, the next shows when the popup comes back); its neighbour keeps its score.
    /// </summary>
    private void SpaceClaimButtons()
    {
        float? lastRight = null;
        foreach (var layout in layouts.Where(l => l.gameObject.activeSelf).OrderBy(l => l.rtThis!.anchoredPosition.X))
        {
            if (layout is not TeamEventRewardedSliderItemLayout { goClaimButton: { activeSelf: true } claim } team) continue;
            var rt = (RectTransform)claim.transform;
            var x = layout.rtThis!.anchoredPosition.X + rt.anchoredPosition.X;
            if (lastRight is { } right && x - rt.sizeDelta.X / 2f < right + ClaimGap)
            {
                claim.SetActive(false);
                team.goScoreLayout?.SetActive(true);
                continue;
            }
            lastRight = x + rt.sizeDelta.X / 2f;
        }
    }

    private const float ClaimGap = 8f;

    public override void FillLayoutContent(RewardedSliderItemLayout layout, SliderReward reward, int lastScore, bool animate)
    {
        if (layout is TeamEventRewardedSliderItemLayout team) team.eventController = eventController;
        var collected = App.user?.teamEventCollectedRewardIndexes.Contains(reward.rewardIndex) ?? false;
        layout.FillContent(reward, this, collected, teamScore >= reward.score, false);
    }
}

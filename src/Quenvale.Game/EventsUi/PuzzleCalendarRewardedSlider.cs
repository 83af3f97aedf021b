using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>The monthly slider: evenly spaced step badges and a fill from 0 to 100 by completed days.</summary>
public sealed class PuzzleCalendarRewardedSlider : Behaviour
{
    public const float MaxValue = 100f;
    public const float FillDuration = 0.6f;

    public EventBar? bar { get; private set; }
    public RectTransform? rtBadges { get; private set; }
    public List<PuzzleCalendarRewardedSliderItemLayout> items { get; } = new();
    public List<SliderReward> steps { get; private set; } = new();
    public int score { get; private set; }
    public int month { get; private set; }
    public float width { get; private set; }

    private Action<PuzzleCalendarRewardedSliderItemLayout>? _onClaim;

    public static PuzzleCalendarRewardedSlider Create(Transform parent, Vector2 position, float width, Action<PuzzleCalendarRewardedSliderItemLayout> onClaim)
    {
        var root = UiStyle.Element("MonthSlider", parent, position, new Vector2(width, 190));
        var slider = root.gameObject.AddComponent<PuzzleCalendarRewardedSlider>();
        slider.width = width;
        slider._onClaim = onClaim;
        slider.bar = EventBar.Create(root, new Vector2(0, -20), new Vector2(width, 44), Color.FromBytes(255, 178, 61));
        slider.bar.SetRange(0, MaxValue);
        slider.rtBadges = UiStyle.Element("Badges", root, new Vector2(0, 0), new Vector2(width, 190));
        return slider;
    }

    /// <summary>Lays the month's steps out; with <paramref name="startScore"/> the fill waits there for the animation.</summary>
    public void FillLayoutContent(List<SliderReward> monthSteps, int monthScore, int? startScore, int shownMonth, Func<int, int, bool> isClaimed)
    {
        steps = monthSteps;
        score = monthScore;
        month = shownMonth;
        foreach (var i in items) i.gameObject.SetActive(false);
        for (var k = 0; k < steps.Count; k++)
        {
            if (k >= items.Count && rtBadges is not null)
            {
                var item = PuzzleCalendarRewardedSliderItemLayout.Create(rtBadges, Vector2.Zero);
                item.onClaim = _onClaim;
                items.Add(item);
            }
            var badge = items[k];
            badge.gameObject.SetActive(true);
            ((RectTransform)badge.transform).anchoredPosition = new Vector2(GetRewardPosX(steps[k].rewardIndex, steps.Count, width) - width / 2, 14);
            badge.FillContent(steps[k], isClaimed(month, steps[k].rewardIndex), false, false);
        }
        bar?.SetValue(GetSliderValue(steps, startScore ?? monthScore));
    }

    /// <summary>A badge's x from the bar's left end: evenly spaced, the last one at the right end.</summary>
    public static float GetRewardPosX(int rewardIndex, int count, float width) => count <= 0 ? 0 : width / count * (rewardIndex + 1);

    /// <summary>
    /// The fill of a score: 100/n for every step passed and the share of the step being climbed. Two steps of the same
    /// score make an empty segment, which counts as passed rather than dividing by zero.
    /// </summary>
    public static float GetSliderValue(IReadOnlyList<SliderReward> steps, int score)
    {
        if (steps.Count == 0) return 0f;
        var share = MaxValue / steps.Count;
        var value = 0f;
        var previous = 0;
        foreach (var step in steps)
        {
            if (score >= step.score)
            {
                value += share;
                previous = step.score;
                continue;
            }
            var span = step.score - previous;
            if (span > 0) value += share * Math.Clamp((score - previous) / (float)span, 0f, 1f);
            break;
        }
        return Math.Min(value, MaxValue);
    }

    public float GetSliderValue(int s) => GetSliderValue(steps, s);

    public float GetSliderMaxValue() => MaxValue;

    /// <summary>Fills to <paramref name="target"/>; a badge the fill reaches is claimed as it passes.</summary>
    public void AnimateTo(int target, Action? onDone = null)
    {
        score = target;
        if (bar is null)
        {
            onDone?.Invoke();
            return;
        }
        // Only steps the fill passes now open: one already behind the start is not reached again by this fill.
        var start = bar.value;
        bar.MoveTo(GetSliderValue(target), FillDuration, 0f, v =>
        {
            for (var k = 0; k < steps.Count && k < items.Count; k++)
            {
                var at = GetSliderValue(steps[k].score);
                if (at > start + 0.001f && v + 0.001f >= at && target >= steps[k].score) items[k].OnRewardClaimable();
            }
        }, onDone);
    }
}

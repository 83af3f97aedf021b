using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// A progress bar with gift badges along it: each badge at the score of its reward, the bar filled to the score,
/// and a badge the bar reaches becomes collectable. Event screens derive their own sliders from it.
/// </summary>
public class RewardedSlider : Behaviour
{
    public EventBar? slider { get; private set; }
    public float width { get; private set; }
    public List<RewardedSliderItemLayout> layouts { get; } = new();
    public List<SliderReward> rewards { get; } = new();
    public int score { get; private set; }
    public float maxValueAnimationDuration { get; set; } = 1.5f;
    protected float mRatio;
    private RectTransform? _badges;
    private float _lastSeen;

    public static T Create<T>(Transform parent, Vector2 position, float width) where T : RewardedSlider, new()
    {
        var root = UiStyle.Element(typeof(T).Name, parent, position, new Vector2(width, 150));
        var s = root.gameObject.AddComponent<T>();
        s.width = width;
        s.slider = EventBar.Create(root, Vector2.Zero, new Vector2(width, 48), Color.FromBytes(255, 197, 61));
        s._badges = UiStyle.Element("Badges", root, Vector2.Zero, new Vector2(width, 150));
        return s;
    }

    /// <summary>Lays the bar and its badges out; <paramref name="lastScore"/> −1 means no earlier score.</summary>
    public void Initialize(IEnumerable<SliderReward> list, int newScore, int lastScore, bool animate)
    {
        score = newScore;
        rewards.Clear();
        rewards.AddRange(list.Where(r => r is not null).OrderBy(r => r.score));
        CalculateSliderRatio();
        if (slider is null || _badges is null) return;
        slider.SetRange(0, GetSliderMaxValue());
        if (slider.label is not null) slider.label.text = string.Empty;
        var start = animate || lastScore != -1 ? GetSliderValue(Math.Max(0, lastScore)) : GetSliderValue(score);
        slider.SetValue(start);
        _lastSeen = start;
        while (layouts.Count < rewards.Count) layouts.Add(CreateLayout(_badges));
        for (var i = rewards.Count - 1; i >= 0; i--)
        {
            layouts[i].rtThis!.anchoredPosition = new Vector2(GetRewardPosX(rewards[i]) - width / 2f, 0);
            FillLayoutContent(layouts[i], rewards[i], lastScore, animate);
        }
        for (var i = rewards.Count; i < layouts.Count; i++) layouts[i].gameObject.SetActive(false);
        if (animate) AnimateSlider(score);
    }

    /// <summary>A new badge; a derived slider makes badges of its own kind.</summary>
    protected virtual RewardedSliderItemLayout CreateLayout(RectTransform badges) => RewardedSliderItemLayout.Create(badges);

    public virtual void FillLayoutContent(RewardedSliderItemLayout layout, SliderReward reward, int lastScore, bool animate) =>
        layout.FillContent(reward, this, false, false, false);

    public virtual float GetRewardPosX(SliderReward reward) => mRatio * reward.score;

    public virtual void CalculateSliderRatio()
    {
        var top = GetSliderMaxValue();
        mRatio = top <= 0 ? 0f : Math.Abs(width / top);
    }

    public virtual float GetSliderValue(int value) => value;

    public virtual float GetSliderMaxValue() => rewards.Count == 0 ? 0f : rewards[^1].score;

    /// <summary>
    /// Fills the bar to <paramref name="target"/> at the same speed for every fill (never a negative time); every
    /// badge the bar crosses on the way becomes collectable.
    /// </summary>
    public void AnimateSlider(int target)
    {
        if (slider is null) return;
        var max = GetSliderMaxValue();
        var to = GetSliderValue(target);
        var duration = max <= 0 ? 0f : Math.Max(0f, maxValueAnimationDuration / max * Math.Abs(to - slider.value));
        slider.MoveTo(to, duration, 0f, Crossed, () => Crossed(slider.value));
    }

    private void Crossed(float value)
    {
        var from = _lastSeen;
        _lastSeen = value;
        if (value <= from) return;
        for (var i = 0; i < rewards.Count && i < layouts.Count; i++)
        {
            var at = GetSliderValue(rewards[i].score);
            if (at > from && at <= value && !layouts[i].isClaimable) layouts[i].OnRewardClaimable();
        }
    }
}

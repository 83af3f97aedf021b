using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>The puzzle calendar: monthly reward steps, plays per day by month, continue price and level reward.</summary>
public partial class PuzzleCalendarConfig : BaseEventConfig
{
    public List<SliderReward>? rewards;
    public Dictionary<int, int>? monthlyPlayCounts;
    public int outOfBoxesCost;
    public Reward? levelCompleteReward;

    public List<SliderReward> GetRewards(DateTime date) => GetRewards(date.Month, date.Year);

    /// <summary>
    /// The month's reward steps by index, the last one reached by completing every day of the month. The steps are
    /// copies: a month's length never leaks into the section's own records or into another month's list.
    /// </summary>
    public List<SliderReward> GetRewards(int month, int year)
    {
        var list = (rewards ?? []).Where(r => r is not null).OrderBy(r => r.rewardIndex)
            .Select(r => new SliderReward { score = r.score, rewardIndex = r.rewardIndex, giftBoxType = r.giftBoxType, rewards = r.rewards?.ToArray() })
            .ToList();
        if (list.Count > 0 && month is >= 1 and <= 12 && year is >= 1 and <= 9999) list[^1].score = DateTime.DaysInMonth(year, month);
        return list;
    }

    /// <summary>Won levels a day of <paramref name="month"/> needs; a month the section lacks needs one.</summary>
    public int GetPlayCount(int month) =>
        monthlyPlayCounts is { } m && m.TryGetValue(month, out var n) && n > 0 ? n : 1;
}

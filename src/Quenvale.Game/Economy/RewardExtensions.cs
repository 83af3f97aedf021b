using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy;

/// <summary>Fills a reward's icon and amount text, and turns reward lists into the item fields of an analytics event.</summary>
public static class RewardExtensions
{
    /// <summary>
    /// The amount text of a reward, or null when none shows: timed items always show their duration, no-ads never
    /// shows a text, the others only with <paramref name="showAmount"/>, with an "x" before boosters (never coins).
    /// </summary>
    public static string? AmountText(Reward reward, bool showAmount, bool addX)
    {
        if (reward.IsDuration()) return reward.GetAmountString();
        if (reward.type == ItemType.NoAds || !showAmount) return null;
        var amount = reward.GetAmountString();
        return addX && reward.type != ItemType.Token ? "x" + amount : amount;
    }

    /// <summary>Fills one icon and its text (hidden when <see cref="AmountText"/> gives none).</summary>
    public static void PlaceRewardSpriteWithDurationIfNeeded(this Reward reward, Image? image, Text? text, bool showAmount, bool outline, bool addX)
    {
        if (text is not null) text.gameObject.SetActive(false);
        var amount = AmountText(reward, showAmount, addX);
        if (text is not null && amount is not null)
        {
            text.text = amount;
            text.gameObject.SetActive(true);
        }
        reward.type.LoadSpriteByItemType(image, outline);
    }

    /// <summary>A new event whose item fields carry the rewards' real amounts; a later reward of a type replaces the earlier.</summary>
    public static EventLog GetEventLogWithReward(IEnumerable<Reward>? rewards)
    {
        var log = new EventLog();
        foreach (var r in rewards ?? [])
            if (r is not null) Put(log, r.type, r.GetRealAmount());
        return log;
    }

    /// <summary>The same for store reward items, each configured amount unchanged.</summary>
    public static EventLog GetEventLogWithBalancyReward(IEnumerable<StoreRewardItemConfig>? rewards)
    {
        var log = new EventLog();
        foreach (var r in rewards ?? [])
            if (r is not null) Put(log, r.type, r.amount);
        return log;
    }

    private static void Put(EventLog log, ItemType type, int value)
    {
        switch (type)
        {
            case ItemType.Token: log.Coin = value; break;
            case ItemType.Heart: log.Heart = value; break;
            case ItemType.Magnet: log.Magnet = value; break;
            case ItemType.ExtraTime: log.ExtraTime = value; break;
            case ItemType.Shuffle: log.Shuffle = value; break;
            case ItemType.Revert: log.Revert = value; break;
            case ItemType.Hint: log.Hint = value; break;
            case ItemType.Freeze: log.Freeze = value; break;
            case ItemType.NoAds: log.NoAds = value; break;
            case ItemType.UnlimitedHeart: log.UnlimitedHeart = value; break;
            case ItemType.UnlimitedMagnet: log.UnlimitedMagnet = value; break;
            case ItemType.UnlimitedExtraTime: log.UnlimitedExtraTime = value; break;
            case ItemType.DoubleKey: log.DoubleKey = value; break;
        }
    }
}

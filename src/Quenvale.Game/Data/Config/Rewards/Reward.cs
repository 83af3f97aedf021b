using Newtonsoft.Json;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// One reward item: a kind and an amount (minutes for the timed kinds), with an optional draw weight.
/// The real amount turns minutes into seconds and scales counts by the player's reward multiplier.
/// </summary>
public class Reward : BaseEntity
{
    public ItemType type;
    public int amount;
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public int? weight;

    public Reward() { }

    public Reward(ItemType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }

    /// <summary>Seconds for the timed kinds; otherwise the count scaled by the reward multiplier, rounded up.</summary>
    public virtual int GetRealAmount()
    {
        if (IsDuration()) return amount * 60;
        var multipliers = Config.Current?.Multipliers;
        var m = multipliers?.rewardMultipliers != null ? multipliers.rewardMultipliers.GetMultiplier() : 1m;
        return (int)Math.Ceiling(amount * m);
    }

    public string GetAmountString() =>
        // The time text ends with its units' separator; a shown amount must not, or it sits off centre.
        IsDuration() ? DateUtils.GetTimeString(GetRealAmount(), false, false, false).TrimEnd() : GetRealAmount().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsDuration() => IsDurationType(type);

    public static bool IsDurationType(ItemType type) =>
        type is ItemType.UnlimitedHeart or ItemType.UnlimitedMagnet or ItemType.UnlimitedExtraTime or ItemType.DoubleKey;

    public string GetIconPath(bool outline)
    {
        var path = type switch
        {
            ItemType.Token => "Textures/Icons/icon_coins",
            ItemType.Heart => "Textures/Icons/icon_heart",
            ItemType.Magnet or ItemType.UnlimitedMagnet => "Textures/Icons/icon_magnet",
            ItemType.ExtraTime or ItemType.UnlimitedExtraTime => "Textures/Icons/icon_extra_time",
            ItemType.Shuffle => "Textures/Icons/icon_shuffle",
            ItemType.Revert => "Textures/Icons/icon_revert",
            ItemType.Hint => "Textures/Icons/icon_hint",
            ItemType.Freeze => "Textures/Icons/icon_freeze",
            ItemType.NoAds => "Textures/Icons/icon_noads",
            ItemType.UnlimitedHeart => "Textures/Icons/icon_heart_unlimited",
            ItemType.DoubleKey => "Textures/Icons/icon_key",
            _ => string.Empty,
        };
        if (outline && type != ItemType.NoAds) path += "_outline";
        return path;
    }

    public HeaderAnimationTargetType GetHeaderAnimationTargetType() => type switch
    {
        ItemType.None => HeaderAnimationTargetType.None,
        ItemType.Token => HeaderAnimationTargetType.Coin,
        ItemType.Heart or ItemType.UnlimitedHeart => HeaderAnimationTargetType.Heart,
        _ => HeaderAnimationTargetType.Inventory,
    };

    /// <summary>The kinds shown in the top row of the choose-one offer.</summary>
    public bool IsChooseOneTopItems() => type is ItemType.Token or ItemType.Heart or ItemType.UnlimitedHeart;
}

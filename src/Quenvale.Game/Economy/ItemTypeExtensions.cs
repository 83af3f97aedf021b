using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;

namespace Quenvale.Game.Economy;

/// <summary>The icon of an item type and the header counter it flies to.</summary>
public static class ItemTypeExtensions
{
    public const string OutlineSuffix = "_outline";

    /// <summary>The icon's catalog key, "_outline" added when asked (never for no-ads); empty for types without an icon.</summary>
    public static string GetIconKey(this ItemType type, bool outline)
    {
        var key = type switch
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
            _ => "",
        };
        if (key.Length > 0 && outline && type != ItemType.NoAds) key += OutlineSuffix;
        return key;
    }

    /// <summary>
    /// Puts the item's icon into <paramref name="image"/> at once (from the catalog, or from the picture table while the
    /// catalog is not ready yet); a type without an icon leaves the image as it is.
    /// </summary>
    public static void LoadSpriteByItemType(this ItemType type, Image? image, bool outline)
    {
        var key = type.GetIconKey(outline);
        if (key.Length == 0 || image is null) return;
        image.sprite = AddressablesManager.LoadSprite(key) ?? GamePictures.Get(key);
    }

    /// <summary>The header counter an item flies to, with one icon: coins, hearts, keys, everything else the inventory.</summary>
    public static (HeaderAnimationTargetType target, int amount) GetHeaderAnimationTargetTypeByItemType(this ItemType type) => type switch
    {
        ItemType.Token => (HeaderAnimationTargetType.Coin, 1),
        ItemType.Heart or ItemType.UnlimitedHeart => (HeaderAnimationTargetType.Heart, 1),
        ItemType.DoubleKey => (HeaderAnimationTargetType.Key, 1),
        _ => (HeaderAnimationTargetType.Inventory, 1),
    };
}

using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using ConfigColor = Quenvale.Game.Data.Config.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>The store cells' shared look: card colours, reward holders and the amount texts.</summary>
public static class StoreArt
{
    public const float CellWidth = 1000f;

    public static readonly Color YellowCard = Color.FromBytes(255, 210, 92);
    public static readonly Color YellowRim = Color.FromBytes(222, 150, 40);
    public static readonly Color PurpleCard = Color.FromBytes(146, 104, 232);
    public static readonly Color PurpleRim = Color.FromBytes(92, 60, 180);
    public static readonly Color RowCard = Color.FromBytes(255, 248, 236);
    public static readonly Color AmountYellow = Color.FromBytes(122, 72, 10);
    public static readonly Color AmountPurple = Color.white;

    /// <summary>Bundle and small cells are drawn in yellow or purple only; any other colour is a configuration error.</summary>
    public static bool IsCardColour(ConfigColor colour) => colour is ConfigColor.Yellow or ConfigColor.Purple;

    public static (Color card, Color rim) CardColours(ConfigColor colour) =>
        colour == ConfigColor.Purple ? (PurpleCard, PurpleRim) : (YellowCard, YellowRim);

    /// <summary>The text colour of counts on a background colour.</summary>
    public static Color AmountColour(ConfigColor colour) => colour switch
    {
        ConfigColor.Purple => AmountPurple,
        ConfigColor.Blue => Color.FromBytes(30, 90, 170),
        ConfigColor.Green => Color.FromBytes(40, 130, 60),
        ConfigColor.Red => Color.FromBytes(190, 50, 40),
        _ => AmountYellow,
    };

    /// <summary>A card: a rim panel with the face inset, both stretched to the cell.</summary>
    public static Image Card(RectTransform cell, Color face, Color rim)
    {
        var back = UiStyle.Stretched("Rim", cell).gameObject.AddComponent<Image>();
        back.color = rim;
        back.cornerRadius = UiStyle.RadiusPanel;
        var faceRt = UiStyle.Stretched("Face", cell);
        faceRt.offsetMin = new Vector2(6, 12);
        faceRt.offsetMax = new Vector2(-6, -6);
        var img = faceRt.gameObject.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = UiStyle.RadiusPanel - 4;
        back.raycastTarget = false;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>The store picture of a name: a configured icon name, a reward's picture, or a drawn gift as the last resort.</summary>
    public static Sprite Picture(string? name) => GamePictures.Picture(name) ?? GamePictures.PictureOr("gift", "gen:gift?s=200&c=#E8463A");

    public static string Amount(StoreRewardItemConfig reward)
    {
        if (reward.type is ItemType.UnlimitedHeart or ItemType.UnlimitedMagnet or ItemType.UnlimitedExtraTime)
            return Foundation.Utils.StringExtension.ToTimeString(reward.amount, true, false);
        return reward.amount.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>The price button of a bundle or a small cell: the price, "Free", or "Watch Ad" on blue.</summary>
    public static void ShowPrice(Button button, StoreItemConfig item)
    {
        var label = UiStyle.LabelOf(button);
        switch (item.price?.type)
        {
            case PriceType.Hard:
                label.text = item.price.GetHardPriceString() ?? "";
                break;
            case PriceType.Free:
                label.text = Foundation.Localization.ScriptLocalization.GENERAL_FREE;
                break;
            case PriceType.Ads:
                UiStyle.Recolor(button, Foundation.Ui.ColorType.Blue);
                label.text = Foundation.Localization.ScriptLocalization.GENERAL_WATCH_AD;
                break;
            default:
                label.text = "";
                break;
        }
    }

    public static ItemCategory CategoryOf(ItemType type) => type switch
    {
        ItemType.Token => ItemCategory.Resource,
        ItemType.Shuffle or ItemType.Revert or ItemType.Hint or ItemType.Freeze => ItemCategory.Helper,
        _ => ItemCategory.Inventory,
    };
}

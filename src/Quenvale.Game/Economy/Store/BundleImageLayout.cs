/*
 * Lays out a reward's picture with its amount below. Create builds the pair with a placeholder
 * picture and no text, and Fill then puts in the real reward, with the amount already formatted by
 * the caller.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy.Store;

/// <summary>One reward in a store cell: its picture and its amount.</summary>
public sealed class BundleImageLayout : Behaviour
{
    public Image? itemImage { get; private set; }
    public Text? itemAmount { get; private set; }

    public static BundleImageLayout Create(RectTransform parent, Vector2 position, float size, Color amountColour)
    {
        // The root is 50 taller than the picture, which moves up 25 to leave that room for the
        // amount. With size 150 the picture runs from -50 to 100 and the amount from -95 to -39,
        // so they overlap by 11, as they do at any size.
        var root = UiStyle.Element("Reward", parent, position, new Vector2(size, size + 50));
        var layout = root.gameObject.AddComponent<BundleImageLayout>();
        layout.itemImage = UiStyle.Picture("Icon", root, GamePictures.ForItem(ItemType.Token), new Vector2(0, 25), new Vector2(size, size));
        layout.itemAmount = UiStyle.Label("Amount", root, "", UiStyle.FontSmall, amountColour, new Vector2(0, -size / 2 + 8), new Vector2(size + 60, 56), bold: true);
        layout.itemAmount.wrap = false;
        return layout;
    }

    public void Fill(StoreRewardItemConfig reward, string amount)
    {
        gameObject.SetActive(true);
        itemImage!.sprite = GamePictures.ForItem(reward.type);
        itemAmount!.text = amount;
    }
}

/*
 * Builds one row of the key ladder and fills it from a KeyProgressLevel. Create lays out the row
 * and keeps references to the parts that change, and FillContent must follow to set number, reward
 * and collected state. KeyProgressPopup does both for each rung, and also uses IsCompleted to find
 * the rung to scroll to, so ticks and scroll position follow one rule.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>One rung of the key ladder: its number (or a tick once collected), its reward, and a lock or an open lock.</summary>
public sealed class KeyChallengeListItemLayout : Behaviour
{
    public GameObject? goTextOrder { get; private set; }
    public Text? textOrder { get; private set; }
    public GameObject? goTick { get; private set; }
    public Image? imgItemIcon { get; private set; }
    public Text? textItemInfo { get; private set; }
    public Image? imgLockedState { get; private set; }
    public GameObject? topLinesObjects { get; private set; }
    public KeyProgressLevel? mKeyProgessLevel { get; private set; }
    public Reward? mReward { get; private set; }
    public int mOrder { get; private set; }

    public static KeyChallengeListItemLayout Create(RectTransform content, Vector2 position)
    {
        var root = UiStyle.Element("Row", content, position, new Vector2(780, KeyProgressPopup.RowHeight));
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 1f);
        // The position is set again because the anchors have just moved to the content's top
        // centre; y now counts down from that edge, as the popup's row offsets expect.
        root.anchoredPosition = position;
        var row = root.gameObject.AddComponent<KeyChallengeListItemLayout>();
        // The line begins at the badge's upper edge (100 - 35 = 65, half the badge's height) and
        // runs 20 beyond the row's own top at 115, towards the rung above.
        var line = UiStyle.Panel("TopLine", root, new Vector2(-300, 100), new Vector2(16, 70), LevelFlowPopup.GoldRim, 8);
        line.raycastTarget = false;
        row.topLinesObjects = line.gameObject;
        var card = UiStyle.Panel("Card", root, new Vector2(40, 0), new Vector2(640, 190), Color.white, UiStyle.RadiusSmall);
        card.raycastTarget = false;
        var badge = UiStyle.Panel("Order", root, new Vector2(-300, 0), new Vector2(130, 130), LevelFlowPopup.Gold, 65);
        badge.raycastTarget = false;
        row.goTextOrder = badge.gameObject;
        row.textOrder = UiStyle.OutlinedLabel("Text", badge.rectTransform, "1", 60f, LevelFlowPopup.GoldRim, new Vector2(0, 2), new Vector2(120, 110));
        // The tick lies exactly over the number badge; FillContent shows one and hides the other.
        var tick = UiStyle.Panel("Tick", root, new Vector2(-300, 0), new Vector2(130, 130), UiStyle.ButtonColors(ColorType.Green).fill, 65);
        tick.raycastTarget = false;
        UiStyle.Picture("Check", tick.rectTransform, EventButton.Sprite("Pictures/ui_check"), Vector2.Zero, new Vector2(80, 80));
        row.goTick = tick.gameObject;
        row.imgItemIcon = UiStyle.Picture("Icon", card.rectTransform, EventButton.Sprite("Pictures/coin"), new Vector2(-180, 0), new Vector2(130, 130));
        row.textItemInfo = UiStyle.Label("Info", card.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(30, 0), new Vector2(260, 90), bold: true);
        row.imgLockedState = UiStyle.Picture("Lock", card.rectTransform, EventButton.Sprite("Pictures/padlock"), new Vector2(230, 0), new Vector2(90, 90));
        return row;
    }

    /// <summary>A rung is collected once the player's rung number is past it.</summary>
    public static bool IsCompleted(KeyProgressLevel rung) => rung.level < (App.user?.keyProgressLevel ?? 1);

    /// <summary>
    /// The number shown is the order given by the caller, while the collected state comes from the
    /// rung's own level.
    /// </summary>
    public void FillContent(KeyProgressLevel keyProgressLevel, int order, bool showTopLine)
    {
        mKeyProgessLevel = keyProgressLevel;
        mReward = keyProgressLevel.GetReward();
        mOrder = order;
        if (textOrder is not null) textOrder.text = order.ToString(CultureInfo.InvariantCulture);
        if (textItemInfo is not null) textItemInfo.text = mReward?.GetAmountString() ?? string.Empty;
        // With the player on rung 3, levels 1 and 2 are collected and 3 is not. Without a user the
        // player counts as being on rung 1.
        var done = IsCompleted(keyProgressLevel);
        goTextOrder?.SetActive(!done);
        goTick?.SetActive(done);
        topLinesObjects?.SetActive(showTopLine);
        // Without a reward the icon stays as it was, at first the coin from Create, and the text
        // is empty.
        if (mReward is not null) mReward.type.LoadSpriteByItemType(imgItemIcon, false);
        if (imgLockedState is not null)
        {
            imgLockedState.sprite = EventButton.Sprite(done ? "Pictures/ui_check" : "Pictures/padlock");
            // The colour is set in both cases, so a row filled again as uncollected loses the
            // green tint.
            imgLockedState.color = done ? UiStyle.ButtonColors(ColorType.Green).fill : Color.white;
        }
    }
}

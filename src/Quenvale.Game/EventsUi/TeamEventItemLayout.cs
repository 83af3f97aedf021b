/*
 * Draws one ranked member as a row that can be refilled for another. Create builds the parts once
 * with placeholder pictures and texts, and FillContent then sets everything that depends on the
 * member, the rank and whether the row is the player's own. The rank also selects the reward,
 * looked up in the event configuration. FillContent drops the row's tap listeners, so a caller
 * that wants a tap must add its handler after each fill.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One member in the team event popup: rank badge, name, balls collected, and the gift of the rank's reward.</summary>
public sealed class TeamEventItemLayout : Behaviour
{
    public const float Height = 155f;
    public const float Width = 820f;

    public GameObject? goGiftImage { get; private set; }
    public Button? thisButton { get; private set; }
    public Image? imgGift { get; private set; }
    public Image? imgOrderBg { get; private set; }
    public Image? background { get; private set; }
    public Text? textUserName { get; private set; }
    public Text? txtScore { get; private set; }
    public Text? textOrder { get; private set; }
    public Text? txtGiftAmount { get; private set; }
    public TeamEventUser? mUser { get; private set; }
    /// <summary>
    /// Null when neither configuration has a reward for the rank; the gift is hidden then.
    /// </summary>
    public EventReward? mReward { get; private set; }
    public int order { get; private set; }

    public static readonly Color MineBg = Color.FromBytes(255, 236, 160);

    public static TeamEventItemLayout Create(Transform parent)
    {
        // The row is drawn 14 shorter than Height, at 141, so rows spaced by Height keep a gap
        // between them.
        var root = UiStyle.Element("TeamEventItem", parent, Vector2.Zero, new Vector2(Width, Height - 14));
        var row = root.gameObject.AddComponent<TeamEventItemLayout>();
        row.background = root.gameObject.AddComponent<Image>();
        row.background.color = UiStyle.Paper;
        row.background.cornerRadius = UiStyle.RadiusSmall + 6;
        row.thisButton = root.gameObject.AddComponent<Button>();
        row.thisButton.targetGraphic = row.background;
        // Rank 0 is only a placeholder; FillContent replaces the badge with the one for the real
        // order.
        row.imgOrderBg = UiStyle.Picture("OrderBadge", root, LeaderboardPictures.RankBadge(0, false), new Vector2(-330, 0), new Vector2(104, 104));
        row.textOrder = UiStyle.OutlinedLabel("Order", row.imgOrderBg.rectTransform, "", UiStyle.FontBody - 4, UiStyle.HeaderDark, Vector2.Zero, new Vector2(100, 80));
        row.textOrder.wrap = false;
        row.textUserName = UiStyle.Label("UserName", root, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(-70, 0), new Vector2(380, 80), bold: true,
            alignment: TextAnchor.MiddleLeft);
        row.textUserName.wrap = false;
        var score = UiStyle.Panel("ScoreBox", root, new Vector2(200, 0), new Vector2(170, 86), UiStyle.PaperShade, UiStyle.RadiusSmall);
        // The score box and the pictures on it ignore pointer hits, so a tap there can reach the
        // row's own button.
        score.raycastTarget = false;
        UiStyle.Picture("Ball", score.rectTransform, EventButton.Sprite(TeamEventButton.BallKey), new Vector2(-52, 0), new Vector2(54, 54)).raycastTarget = false;
        row.txtScore = UiStyle.Label("Score", score.rectTransform, "0", UiStyle.FontBody - 4, UiStyle.Ink, new Vector2(26, 0), new Vector2(110, 76), bold: true);
        row.txtScore.wrap = false;
        // Positions are measured from the row's centre, whose edge lies at 410. The score box ends
        // at 285, where this holder begins, and the holder ends at 395, so widening either makes
        // them overlap.
        var gift = UiStyle.Element("Gift", root, new Vector2(340, 8), new Vector2(110, 110));
        row.goGiftImage = gift.gameObject;
        row.imgGift = UiStyle.Picture("GiftImage", gift, EventButton.Sprite("Pictures/coin"), Vector2.Zero, new Vector2(84, 84));
        row.imgGift.raycastTarget = false;
        row.txtGiftAmount = UiStyle.OutlinedLabel("Amount", gift, "", UiStyle.FontSmall - 6, UiStyle.HeaderDark, new Vector2(0, -44), new Vector2(130, 44));
        return row;
    }

    /// <summary>Fills the row for the member at 1-based <paramref name="order"/>; <paramref name="isMine"/> marks the player's own row.</summary>
    public void FillContent(TeamEventUser user, int order, bool isMine)
    {
        mUser = user;
        this.order = order;
        // The current controller's configuration comes first. The general one is used when there
        // is no controller or configuration, and also when the first has no reward for this rank.
        mReward = TeamEventController.Current?.EventConfig?.GetRewardsByOrder(order) ?? Config.Current?.TeamEvent?.GetRewardsByOrder(order);
        // A row has space for a single reward, so just the first non-null entry is drawn, even if
        // the rank earns more.
        var first = mReward?.rewards?.FirstOrDefault(r => r is not null);
        // Switches the whole holder, picture and amount together, so a reused row doesn't show the
        // previous member's gift.
        goGiftImage?.SetActive(first is not null);
        if (first is not null) first.PlaceRewardSpriteWithDurationIfNeeded(imgGift, txtGiftAmount, true, false, true);
        if (imgOrderBg is not null) imgOrderBg.sprite = LeaderboardPictures.RankBadge(order, isMine);
        if (textOrder is not null)
        {
            textOrder.text = order.ToString(CultureInfo.InvariantCulture);
            // Set on each fill along with the badge, as both depend on the rank and on whose row
            // it is.
            textOrder.outlineColor = RankOutline(order, isMine);
        }
        if (background is not null) background.color = isMine ? MineBg : UiStyle.Paper;
        if (textUserName is not null) textUserName.AsPlayerText().text = BoardNames.Shown(user.id, user.username);
        if (txtScore is not null) txtScore.text = user.teamEventScore.ToString(CultureInfo.InvariantCulture);
        // Without this, a reused row would still run the handler added for the member it showed
        // before.
        thisButton?.onClick.RemoveAllListeners();
    }

    /// <summary>The rank text's outline by the list order rule: gold, grey and yellow for the podium, purple (yellow on the own row) below.</summary>
    public static Color RankOutline(int order, bool isMine) => order switch
    {
        1 => Color.FromBytes(176, 118, 10),
        2 => Color.FromBytes(110, 118, 130),
        3 => Color.FromBytes(150, 88, 30),
        _ when isMine => Color.FromBytes(190, 140, 10),
        _ => UiStyle.HeaderDark,
    };
}

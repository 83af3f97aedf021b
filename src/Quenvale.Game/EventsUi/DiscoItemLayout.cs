/*
 * Builds and fills one row of the disco board. Create lays out the parts with empty texts and
 * returns the component that keeps references to them, so the row shows no member until
 * FillContent runs. FillContent may run again on the same row for another member: it sets the
 * texts and colours anew and rebuilds the team badge and the gift inside holder elements that
 * stay. Whether a gift shows depends on both the current disco config and the member's score.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One row of the disco board: the rank badge, the team badge, the name and team, the score, and the gift of a rewarded rank.</summary>
public sealed class DiscoItemLayout : Behaviour
{
    public static readonly Color MineFill = Color.FromBytes(255, 214, 102);
    public static readonly Color RowFill = Color.FromBytes(236, 226, 252);
    public static readonly Color FirstBadge = Color.FromBytes(255, 197, 61);
    public static readonly Color OtherBadge = Color.FromBytes(150, 90, 200);

    public Image? imgRow { get; private set; }
    public Image? imgBadge { get; private set; }
    public Text? txtOrder { get; private set; }
    public Text? txtName { get; private set; }
    public Text? txtTeamName { get; private set; }
    public Text? txtScore { get; private set; }
    public GameObject? goGift { get; private set; }
    public RectTransform? rtTeamBadge { get; private set; }
    /// <summary>
    /// Null until the first FillContent, then the very object passed in, not a copy.
    /// </summary>
    public DiscoUser? mUser { get; private set; }

    public static DiscoItemLayout Create(Transform parent, Vector2 position, float width, float height)
    {
        var row = UiStyle.Panel("DiscoRow", parent, position, new Vector2(width, height), RowFill, 24);
        row.raycastTarget = false;
        var rt = row.rectTransform;
        var layout = row.gameObject.AddComponent<DiscoItemLayout>();
        layout.imgRow = row;
        // Left-hand parts are placed from x and right-hand ones from width / 2, so a wider row
        // only widens the gap between them. The name ends 540 from the left edge and the gift
        // starts 252 from the right one, so the two overlap in a row narrower than 792.
        var x = -width / 2;
        layout.imgBadge = UiStyle.Panel("Badge", rt, new Vector2(x + 55, 0), new Vector2(76, 76), OtherBadge, 38);
        layout.imgBadge.raycastTarget = false;
        layout.txtOrder = UiStyle.Label("Order", layout.imgBadge.rectTransform, "", UiStyle.FontBody, Color.white, Vector2.Zero, new Vector2(76, 72), bold: true);
        layout.rtTeamBadge = UiStyle.Element("Team", rt, new Vector2(x + 140, 0), new Vector2(70, 70));
        layout.txtName = UiStyle.Label("Name", rt, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(x + 360, 14), new Vector2(360, 50),
            alignment: TextAnchor.MiddleLeft, bold: true);
        layout.txtTeamName = UiStyle.Label("TeamName", rt, "", UiStyle.FontSmall - 8, UiStyle.Ink, new Vector2(x + 360, -24), new Vector2(360, 40),
            alignment: TextAnchor.MiddleLeft);
        // An empty holder: FillContent puts the icon in it and switches it on or off.
        var gift = UiStyle.Element("Gift", rt, new Vector2(width / 2 - 215, 0), new Vector2(74, 74));
        layout.goGift = gift.gameObject;
        DiscoArt.Ball(rt, new Vector2(width / 2 - 130, 0), 56);
        layout.txtScore = UiStyle.Label("Score", rt, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(width / 2 - 55, 0), new Vector2(100, 70), bold: true);
        return layout;
    }

    /// <summary>Fills the row for <paramref name="user"/> at <paramref name="order"/> (1-based); a reused row loses what the last one showed.</summary>
    public void FillContent(DiscoUser user, int order, bool isMine)
    {
        mUser = user;
        // Null when no config is loaded or the rank has no reward; the row then shows no gift.
        var band = Data.Config.Config.Current?.Disco?.GetRewardsByOrder(order);
        if (imgRow is not null) imgRow.color = isMine ? MineFill : RowFill;
        // First place wins over the player's own colour, so a player in first has the first-place
        // badge on a row filled as their own.
        if (imgBadge is not null) imgBadge.color = order == 1 ? FirstBadge : isMine ? LevelFlowPopup.GoldRim : OtherBadge;
        if (txtOrder is not null) txtOrder.text = order.ToString(CultureInfo.InvariantCulture);
        if (txtName is not null) txtName.AsPlayerText().text = BoardNames.Shown(user.id, user.username);
        var team = user.teamName ?? "";
        if (txtTeamName is not null)
        {
            txtTeamName.AsPlayerText().text = team;
            txtTeamName.gameObject.SetActive(team.Length > 0);
        }
        // With a team the name sits at 14, above the team line at -24; without one it drops to the
        // row's middle.
        if (txtName is not null) txtName.rectTransform.anchoredPosition = new Vector2(txtName.rectTransform.anchoredPosition.X, team.Length > 0 ? 14 : 0);
        if (rtTeamBadge is not null)
        {
            // Counting down keeps the remaining indexes valid even if a destroyed child leaves the
            // list at once.
            for (var c = rtTeamBadge.childCount - 1; c >= 0; c--) Destroy(rtTeamBadge.GetChild(c).gameObject);
            // An avatar of 0 or less leaves the holder empty.
            if (user.teamAvatar > 0) Social.TeamBadge.Create(rtTeamBadge, user.teamAvatar, Vector2.Zero, 66);
        }
        if (txtScore is not null) txtScore.text = user.discoScore.ToString(CultureInfo.InvariantCulture);
        // A rewarded rank with a score of 0 gets no gift. True also means band is not null, which
        // the band! below relies on.
        var gifted = band is not null && user.discoScore > 0;
        if (goGift is not null)
        {
            for (var c = goGift.transform.childCount - 1; c >= 0; c--) Destroy(goGift.transform.GetChild(c).gameObject);
            if (gifted) DiscoEventPopup.GiftIcon(goGift.transform, Vector2.Zero, 70, band!.giftBoxType);
            goGift.SetActive(gifted);
        }
    }
}

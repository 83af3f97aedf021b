/*
 * Fills one row of a team list and makes its whole face a button that runs the caller's onTap. The
 * values are read from the Team once, while the row is built, so a later change to the team shows
 * only after the row is created again.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A team row: badge, name, members out of 50, weekly helps, the level it asks, and a tap that opens its card.</summary>
public static class TeamItemLayout
{
    public const float Height = 200f;

    public static void Create(RectTransform row, Team team, Action onTap)
    {
        var face = UiStyle.Panel("Face", row, Vector2.Zero, new Vector2(980, Height), Color.white, UiStyle.RadiusSmall);
        // Anchored to the row's corners with no extra size, the face takes the row's own width and
        // height instead of the 980 by 200 passed above.
        face.rectTransform.anchorMin = Vector2.Zero;
        face.rectTransform.anchorMax = Vector2.One;
        face.rectTransform.sizeDelta = Vector2.Zero;
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onTap);
        TeamBadge.Create(face.rectTransform, team.avatar, new Vector2(-380, 0), 150);
        UiStyle.Label("Name", face.rectTransform, team.name ?? "", UiStyle.FontBody, UiStyle.Ink, new Vector2(-40, 40), new Vector2(520, 70), bold: true, alignment: TextAnchor.MiddleLeft).AsPlayerText();
        UiStyle.Label("Level", face.rectTransform, ScriptLocalization.TEAMS_INFO_REQ_LEVEL.Replace(LocalParam.PARAM, team.requiredLevel.ToString(CultureInfo.InvariantCulture)),
            UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(-40, -40), new Vector2(520, 60), alignment: TextAnchor.MiddleLeft);
        // A radius of 35, half the height of 70, gives the pill fully round ends.
        var count = UiStyle.Panel("Members", face.rectTransform, new Vector2(340, 40), new Vector2(220, 70), UiStyle.PaperShade, 35);
        // Not a raycast target, so a tap on the pill reaches the button face behind it; the heart
        // is set the same way.
        count.raycastTarget = false;
        // Uses the stored memberCount, so a row needs no loaded members; the card counts teamUsers
        // instead, and the two can differ.
        UiStyle.Label("Text", count.rectTransform, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", team.memberCount, Team.MaxMembers), UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(200, 60), bold: true);
        var heart = UiStyle.Picture("Heart", face.rectTransform, Foundation.Assets.GamePictures.PictureOr("heart", "gen:heart?s=96&c=#E0405A"), new Vector2(290, -40), new Vector2(56, 56));
        heart.raycastTarget = false;
        UiStyle.Label("Helps", face.rectTransform, team.weeklyHelps.ToString(CultureInfo.InvariantCulture), UiStyle.FontSmall, UiStyle.Ink, new Vector2(380, -40), new Vector2(120, 60), bold: true, alignment: TextAnchor.MiddleLeft);
    }
}

/*
 * Builds and fills one row of the strip that EventProgressLayout hangs under the level popups. The
 * strip calls Create once per row and then refills the same rows through FillContent, for race and
 * disco alike, so a fill must replace what the last one left. The row does not know which event it
 * serves: the caller passes the score as finished text, and itself switches the score icon and the
 * layout group. Ranks, ids and names also come from the caller, while the row decides whether it
 * is the player's own.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One row of the level popups' progress strip: rank, team badge, name and score of a racer or disco member.</summary>
public sealed class EventProgressItemLayout : Behaviour
{
    public const string BgPrefix = "Popups/Race/Textures/";
    public const string MyBg = "race_user_chest_bg";
    public const string OtherBg = "race_chest_bg";
    public const string BadgePrefix = "Textures/General/layout_badge_";

    /// <summary>
    /// The strip spaces its rows by this height plus 8 and shrinks by the same step for a short
    /// group: three rows give 470 - 2 * 70 = 330. A change here therefore moves the rows and the
    /// strip's foot.
    /// </summary>
    public static readonly Vector2 Size = new(780, 62);
    public static readonly Color MyBgColour = Color.FromBytes(70, 160, 230);
    public static readonly Color OtherBgColour = Color.FromBytes(255, 248, 236);
    public static readonly Color FirstBadge = Color.FromBytes(255, 197, 61);
    public static readonly Color OtherBadge = Color.FromBytes(170, 150, 220);

    public GameObject? goThis { get; private set; }
    public Image? imgBg { get; private set; }
    public Image? imgAvatar { get; private set; }
    public Image? imgBadge { get; private set; }
    public Text? txtScore { get; private set; }
    public Text? txtBadge { get; private set; }
    public Text? txtUsername { get; private set; }
    public GameObject? goIcon { get; private set; }
    public HorizontalLayoutGroup? layoutGroup { get; private set; }
    public RectTransform? rtLayout { get; private set; }
    public TeamBadge? teamBadge { get; private set; }

    /// <summary>The catalog keys of the row's background, rank badge and team badge pictures, as last filled.</summary>
    public string bgKey { get; private set; } = "";
    public string badgeKey { get; private set; } = "";
    public string avatarKey { get; private set; } = "";

    /// <summary>The racer or member the row shows.</summary>
    public string? userId { get; private set; }
    /// <summary>
    /// Set by FillContent; false until then.
    /// </summary>
    public bool isMine { get; private set; }

    public static EventProgressItemLayout Create(Transform parent, Vector2 position)
    {
        var bg = UiStyle.Panel("ProgressRow", parent, position, Size, OtherBgColour, UiStyle.RadiusSmall);
        bg.raycastTarget = false;
        var row = bg.gameObject.AddComponent<EventProgressItemLayout>();
        row.goThis = bg.gameObject;
        row.imgBg = bg;
        var rt = bg.rectTransform;
        row.imgBadge = UiStyle.Panel("Badge", rt, new Vector2(-Size.X / 2 + 40, 0), new Vector2(54, 54), OtherBadge, 27);
        row.imgBadge.raycastTarget = false;
        row.txtBadge = UiStyle.OutlinedLabel("Rank", row.imgBadge.rectTransform, "", 32f, UiStyle.HeaderDark, Vector2.Zero, new Vector2(54, 50));
        // The 1 is only a starting picture, replaced on the first fill.
        row.teamBadge = TeamBadge.Create(rt, 1, new Vector2(-Size.X / 2 + 106, 0), 52);
        // The same image the team badge draws, not a second one.
        row.imgAvatar = row.teamBadge.picture;
        // Spans -210 to 170, ending 10 short of the score box, which starts at 180.
        row.txtUsername = UiStyle.Label("Name", rt, "", 32f, UiStyle.Ink, new Vector2(-20, 0), new Vector2(380, 56), bold: true, alignment: TextAnchor.MiddleLeft);
        row.rtLayout = UiStyle.Element("Score", rt, new Vector2(Size.X / 2 - 110, 0), new Vector2(200, 56));
        // Packs score and icon to the right: 140 + 6 + 44 = 190, within the box's 200.
        row.layoutGroup = row.rtLayout.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.layoutGroup.childAlignment = TextAnchor.MiddleRight;
        row.layoutGroup.spacing = 6;
        row.txtScore = UiStyle.Label("ScoreText", row.rtLayout, "", 34f, UiStyle.Ink, Vector2.Zero, new Vector2(140, 56), bold: true, alignment: TextAnchor.MiddleRight);
        row.goIcon = LevelFlowPopup.Icon("ScoreIcon", row.rtLayout, "Pictures/star", "#B45CE6", Vector2.Zero, 44).gameObject;
        row.goIcon.SetActive(false);
        // Off from the start, so a race row keeps its score where it was placed; the strip
        // switches the group on only for disco rows.
        row.layoutGroup.enabled = false;
        return row;
    }

    /// <summary>Shows one racer or member; <paramref name="order"/> counts from 1.</summary>
    public void FillContent(int teamAvatar, int order, string? id, string? username, string scoreText)
    {
        // The strip switches off rows beyond the group's size, so a refilled row may be hidden.
        gameObject.SetActive(true);
        userId = id;
        // Without the null check, a row lacking an id would count as the player's own while no
        // user is loaded.
        isMine = id != null && id == App.user?.id;
        var materials = FontMaterials.Instance;
        foreach (var text in new[] { txtScore, txtUsername })
        {
            if (text is null) continue;
            // Colour and outline are set on each fill, before the material, because the row may
            // have shown the player last time.
            text.color = isMine ? Color.white : UiStyle.Ink;
            text.outlineWidth = 0f;
            if (isMine) AddressablesManager.LoadMaterial(text, materials.greenMaterial);
        }
        if (txtBadge is not null)
        {
            txtBadge.outlineColor = UiStyle.HeaderDark;
            txtBadge.outlineWidth = 3f;
            if (order == 1) AddressablesManager.LoadMaterial(txtBadge, materials.yellowMaterial);
        }
        // The three keys are only recorded here; the row's look is set through the colours and the
        // team badge.
        bgKey = BgPrefix + (isMine ? MyBg : OtherBg);
        if (imgBg is not null) imgBg.color = isMine ? MyBgColour : OtherBgColour;
        // Ranks below first share one badge: order 1 gives layout_badge_1, orders 2 and 5 both
        // give layout_badge_2.
        badgeKey = BadgePrefix + (order == 1 ? 1 : 2);
        if (imgBadge is not null) imgBadge.color = order == 1 ? FirstBadge : OtherBadge;
        avatarKey = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Textures/TeamAvatars/team_avatar_{0}", teamAvatar);
        teamBadge?.Set(teamAvatar);
        if (txtUsername is not null) txtUsername.AsPlayerText().text = username ?? "";
        // Shown as given: the strip passes score/wins needed for a race, such as 2/5, and the
        // plain score for the disco.
        if (txtScore is not null) txtScore.text = scoreText;
        if (txtBadge is not null) txtBadge.text = order.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

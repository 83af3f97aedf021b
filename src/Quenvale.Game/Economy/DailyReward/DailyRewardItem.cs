/*
 * Holds what the daily reward cells share: the card with its plain, current and claimed looks, the
 * button and the day titles. A subclass calls BuildLooks first, then adds its own content, then
 * BuildClaimed, so that the veil covers that content. Later its Initialize picks the look from the
 * day and the progress by switching goDefault, goCurrent and goClaimed. The button's state is
 * separate from the looks.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy;

/// <summary>One day's cell of the daily reward: its button, its day titles and the day's configuration.</summary>
public abstract class DailyRewardItem : Behaviour
{
    public static readonly Color CellDefault = Color.FromBytes(255, 255, 255);
    public static readonly Color CellCurrent = Color.FromBytes(255, 214, 102);
    public static readonly Color CellRim = Color.FromBytes(204, 138, 20);

    public Button? btnThis { get; protected set; }
    /// <summary>
    /// Filled by DayTitle and written by SetTitles, so a title made in another way keeps its text
    /// when the day changes.
    /// </summary>
    public List<Text> dayTitles { get; } = new();
    public DailyRewardConfig? rewardInfo { get; protected set; }
    /// <summary>
    /// goCurrent takes the place of this card, while goClaimed is laid over it.
    /// </summary>
    public GameObject? goDefault { get; protected set; }
    public GameObject? goCurrent { get; protected set; }
    public GameObject? goClaimed { get; protected set; }

    /// <summary>
    /// dayIndex starts at 1 and currentDay counts the claimed days. With currentDay 2, days 1 and 2
    /// are claimed, day 3 is current if the user can claim now and plain otherwise, and day 4 is
    /// plain.
    /// </summary>
    public abstract void Initialize(DailyRewardConfig? rewardInfo, int dayIndex, int currentDay);
    public abstract void Claimed();
    public abstract void ShowCollectParticle();
    /// <summary>
    /// Null means that the cell has nothing to fly into the header.
    /// </summary>
    public abstract IReadOnlyList<HeaderAnimationPath?>? GetAnimationPath();

    /// <summary>Whether the cell shows its claimed look.</summary>
    public bool isClaimedShown => goClaimed is { } c && c.activeSelf;

    /// <summary>Whether the cell shows its current (claimable) look.</summary>
    public bool isCurrentShown => goCurrent is { } c && c.activeSelf;

    protected void SetTitles(int dayIndex)
    {
        var title = ScriptLocalization.DAILY_REWARD_DAY_TITLE.Replace(LocalParam.LEVEL, dayIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        foreach (var t in dayTitles) t.text = title;
    }

    /// <summary>The three looks of a cell on one rounded card: plain, glowing with its claim caption, ticked and dimmed.</summary>
    protected void BuildLooks(RectTransform root, Vector2 size, Action onClick)
    {
        // The rim is the root's own image and the button's target graphic. The panels above it
        // take no raycasts, so a press anywhere on the card reaches the button.
        var rim = root.gameObject.AddComponent<Image>();
        rim.color = CellRim;
        rim.cornerRadius = UiStyle.RadiusSmall + 4;
        btnThis = root.gameObject.AddComponent<Button>();
        btnThis.targetGraphic = rim;
        btnThis.onClick.AddListener(onClick);
        // The button starts disabled and showing goCurrent does not enable it: the cell takes no
        // tap until interactable is set separately.
        btnThis.interactable = false;

        // The panel is 10 smaller than the root and raised by 4, so the rim shows 5 at the sides,
        // 1 at the top and 9 at the bottom, like a thick lower edge.
        goDefault = UiStyle.Panel("Default", root, new Vector2(0, 4), size - new Vector2(10, 10), CellDefault, UiStyle.RadiusSmall).gameObject;
        goDefault.GetComponent<Image>()!.raycastTarget = false;
        var current = UiStyle.Panel("Current", root, new Vector2(0, 4), size - new Vector2(10, 10), CellCurrent, UiStyle.RadiusSmall);
        current.raycastTarget = false;
        goCurrent = current.gameObject;
        // A child of the current look, so it appears and vanishes with it. In a cell 300 high its
        // centre lies at -150 + 36 = -114; the radius 28 is half its height, which rounds the ends
        // fully. The day-7 cell looks it up by this name.
        var claim = UiStyle.Panel("ClaimPill", current.rectTransform, new Vector2(0, -size.Y / 2 + 36), new Vector2(size.X - 40, 56),
            UiStyle.ButtonColors(ColorType.Green).fill, 28);
        claim.raycastTarget = false;
        UiStyle.OutlinedLabel("Claim", claim.rectTransform, ScriptLocalization.GENERAL_CLAIM, UiStyle.FontSmall, UiStyle.ButtonColors(ColorType.Green).rim,
            Vector2.Zero, new Vector2(size.X - 60, 54)).wrap = false;
        goCurrent.SetActive(false);
    }

    /// <summary>The claimed look, laid over the content: a dim veil and a tick.</summary>
    protected void BuildClaimed(RectTransform root, Vector2 size)
    {
        var veil = UiStyle.Panel("Claimed", root, new Vector2(0, 4), size - new Vector2(10, 10), new Color(0.23f, 0.18f, 0.35f, 0.55f), UiStyle.RadiusSmall);
        veil.raycastTarget = false;
        goClaimed = veil.gameObject;
        // A child of the veil, so switching goClaimed shows or hides both; radius 55 on a side of
        // 110 makes it a disc.
        var tick = UiStyle.Panel("TickDisc", veil.rectTransform, Vector2.Zero, new Vector2(110, 110), UiStyle.ButtonColors(ColorType.Green).fill, 55);
        tick.raycastTarget = false;
        UiStyle.Picture("Tick", tick.rectTransform, GamePictures.PictureOr("ui_check", "gen:circle?s=64&c=#FFFFFF"), Vector2.Zero, new Vector2(70, 70));
        goClaimed.SetActive(false);
    }

    /// <summary>A title strip at the cell's top.</summary>
    protected Text DayTitle(RectTransform root, Vector2 size)
    {
        var t = UiStyle.OutlinedLabel("DayTitle", root, "", UiStyle.FontSmall, UiStyle.HeaderDark, new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 24, 60));
        t.wrap = false;
        dayTitles.Add(t);
        return t;
    }
}

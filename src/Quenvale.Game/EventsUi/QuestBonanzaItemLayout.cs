/*
 * Draws one row of the quest list and passes its taps on to the listener. Create builds the parts
 * once; the popup's recycling list then has FillContent called for each quest bound to the row, so
 * one row can show several quests over its life. FillContent chooses between the progress face and
 * the claim face, and keeps the quest and listener that OnClick uses later. The row does not
 * decide whether a reward may be collected: the popup checks that when the tap arrives.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// One quest of the quest bonanza: its task, a bar of the levels won towards it and its reward; a done quest shows
/// its collect face instead, and a lock stays on it until the pass is bought.
/// </summary>
public sealed class QuestBonanzaItemLayout : Behaviour
{
    public const float Width = 820f;

    public GameObject? goClaimableLayout { get; private set; }
    public GameObject? goQuestLayout { get; private set; }
    public GameObject? goImgLock { get; private set; }
    public Button? btnThis { get; private set; }
    public Text? txtQuestDesc { get; private set; }
    public Text? txtSlider { get; private set; }
    public RewardLayout? rewardLayout { get; private set; }
    public EventBar? slider { get; private set; }
    public Image? imgBg { get; private set; }
    public QuestBonanzaQuest? mQuest { get; private set; }
    private IQuestItemClickListener? mOnClickListener;

    /// <summary>The row's value on its bar (what <see cref="txtSlider"/> shows before the slash).</summary>
    public int shownValue { get; private set; }

    public static QuestBonanzaItemLayout Create(Transform parent)
    {
        // The height is the list's cell of 155 less a gap of 12, so 143; the popup gives its
        // scroller the same row height and spacing, and the two must change together.
        var root = UiStyle.Element("QuestBonanzaItem", parent, Vector2.Zero, new Vector2(Width, QuestBonanzaPopup.CellSize - 12));
        var row = root.gameObject.AddComponent<QuestBonanzaItemLayout>();
        row.imgBg = root.gameObject.AddComponent<Image>();
        row.imgBg.color = Color.white;
        row.imgBg.cornerRadius = UiStyle.RadiusSmall;
        row.btnThis = root.gameObject.AddComponent<Button>();
        row.btnThis.targetGraphic = row.imgBg;
        row.btnThis.onClick.AddListener(row.OnClick);
        var h = QuestBonanzaPopup.CellSize - 12;
        row.txtQuestDesc = UiStyle.Label("Desc", root, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(-110, 30), new Vector2(540, 56), bold: true,
            alignment: TextAnchor.MiddleLeft);
        row.txtQuestDesc.wrap = false;

        var quest = UiStyle.Element("QuestLayout", root, Vector2.Zero, new Vector2(Width, h));
        row.goQuestLayout = quest.gameObject;
        row.slider = EventBar.Create(quest, new Vector2(-110, -28), new Vector2(540, 48), LevelFlowPopup.Gold);
        row.txtSlider = row.slider.label;

        var claim = UiStyle.Element("ClaimableLayout", root, Vector2.Zero, new Vector2(Width, h));
        row.goClaimableLayout = claim.gameObject;
        var claimPill = UiStyle.Panel("Claim", claim, new Vector2(-110, -28), new Vector2(300, 56), UiStyle.ButtonColors(ColorType.Green).fill, 28);
        // The pill only looks like a button. It takes no raycasts, and neither does the lock, so a
        // tap on them is left to the button on the row's root.
        claimPill.raycastTarget = false;
        UiStyle.OutlinedLabel("Text", claimPill.rectTransform, ScriptLocalization.GENERAL_CLAIM, UiStyle.FontSmall, UiStyle.ButtonColors(ColorType.Green).rim,
            Vector2.Zero, new Vector2(290, 54));

        row.rewardLayout = RewardLayout.Create("Reward", root, new Vector2(290, 4), new Vector2(120, 130));
        var lockBack = UiStyle.Panel("Lock", root, new Vector2(370, 40), new Vector2(64, 64), UiStyle.HeaderDark, 32);
        lockBack.raycastTarget = false;
        UiStyle.Picture("Picture", lockBack.rectTransform, EventButton.Sprite("Pictures/padlock"), Vector2.Zero, new Vector2(46, 46));
        row.goImgLock = lockBack.gameObject;
        return row;
    }

    /// <summary>Fills the row from its quest and the player's progress.</summary>
    public void FillContent(QuestBonanzaQuest? quest, IQuestItemClickListener listener, QuestBonanzaConfig config, int progress, bool purchased)
    {
        // Stored before the null check, so a tap on a row without a quest reports -1, which the
        // popup ignores.
        mQuest = quest;
        mOnClickListener = listener;
        if (quest is null) return;
        if (txtQuestDesc is not null) txtQuestDesc.text = quest.GetDesc();
        var claimable = config.IsQuestClaimable(quest.questIndex, progress);
        // Both faces are set on each fill, because a recycled row may still show the other one.
        goClaimableLayout?.SetActive(claimable);
        goQuestLayout?.SetActive(!claimable);
        var (current, within) = config.GetCurrentProgress(progress);
        // Quests before the current one count as full, the current one shows its partial count and
        // later ones show 0. With current 2 and within 3, quest 1 shows its whole count, quest 2
        // shows 3 and quest 3 shows 0.
        shownValue = quest.questIndex < current ? quest.count : quest.questIndex == current ? within : 0;
        if (!claimable)
        {
            // The bar's upper end is at least 1, so a quest with a count of 0 does not give an
            // empty range; the text still shows the real count.
            slider?.SetRange(0, Math.Max(1, quest.count));
            slider?.SetValue(shownValue);
            if (txtSlider is not null)
                txtSlider.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shownValue, quest.count);
        }
        if (quest.reward is { } reward) rewardLayout?.Initialize(reward);
        // The lock goes only when the quest is done and the pass is bought, so an unfinished quest
        // keeps its lock even after the purchase.
        goImgLock?.SetActive(!(claimable && purchased));
        if (imgBg is not null) imgBg.color = claimable ? Color.FromBytes(236, 255, 226) : Color.white;
    }

    private void OnClick() => mOnClickListener?.OnLayoutClicked(this, mQuest?.questIndex ?? -1);
}

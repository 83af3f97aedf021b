/*
 * Builds the bullseye and star champion blocks of the popup, fills them, and carries out their
 * continue step. BuildRankGroupBlocks leaves both blocks hidden, InitRankGroup shows at most one
 * of them, and RankGroupContinue opens the level popup. The follow-up held in onHide, for example
 * the next queued popup, moves on to that level popup.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.EventsUi;

/// <summary>The invitations of bullseye and star champion: what the event asks (star champion: its join reward), then a level to play.</summary>
public sealed partial class InformationPopup
{
    public GameObject? goBullseyeLayout { get; private set; }
    public GameObject? goStarChampionLayout { get; private set; }
    public RewardLayout? starChampionReward { get; private set; }

    /// <summary>The popup queue's openers; each stamps its event's information time.</summary>
    public static void OpenBullseyeInfo()
    {
        OpenForQueue(InformationPopupType.BullseyeEvent);
        // Only the queue's opener stamps this time: OpenFor shows the same invitation through Init
        // without touching it.
        EventManager.instance?.SetInfoShowTime(EventType.Bullseye);
    }

    public static void OpenStarChampionInfo()
    {
        OpenForQueue(InformationPopupType.StarChampionEvent);
        EventManager.instance?.SetInfoShowTime(EventType.StarChampion);
    }

    private void BuildRankGroupBlocks(RectTransform p)
    {
        var bullseye = UiStyle.Element("BullseyeBlock", p, new Vector2(0, 150), new Vector2(760, 400));
        BullseyePopup.Target(bullseye, new Vector2(0, 40), 280);
        goBullseyeLayout = bullseye.gameObject;
        bullseye.gameObject.SetActive(false);
        var star = UiStyle.Element("StarChampionBlock", p, new Vector2(0, 150), new Vector2(760, 400));
        StarChampionPopup.Trophy(star, new Vector2(-150, 20), 220);
        starChampionReward = RewardLayout.Create("JoinReward", star, new Vector2(170, 40), new Vector2(200, 200));
        goStarChampionLayout = star.gameObject;
        star.gameObject.SetActive(false);
    }

    private void InitRankGroup(InformationPopupType type)
    {
        // Init calls this for every type, so both blocks must be switched before the early
        // returns; that is what keeps them hidden for chests and team types.
        goBullseyeLayout?.SetActive(type == InformationPopupType.BullseyeEvent);
        goStarChampionLayout?.SetActive(type == InformationPopupType.StarChampionEvent);
        if (type == InformationPopupType.BullseyeEvent)
        {
            SetTexts(ScriptLocalization.BULLSEYE_TITLE, ScriptLocalization.BULLSEYE_IFORMATION_DESC);
            return;
        }
        if (type != InformationPopupType.StarChampionEvent) return;
        SetTexts(ScriptLocalization.STAR_CHAMPION_TITLE, ScriptLocalization.STAR_CHAMPION_INFORMATION_DESC);
        // Only the first non-null join reward is shown. If the config has none, the reward slot is
        // hidden while title and text stay.
        var reward = Data.Config.Config.Current?.StarChampion?.joinReward?.FirstOrDefault(r => r != null);
        starChampionReward?.gameObject.SetActive(reward != null);
        if (reward != null) starChampionReward?.FillContent(reward);
    }

    /// <summary>The invitation leads to a level: the level-play popup opens, with what followed this popup as its close.</summary>
    private void RankGroupContinue()
    {
        // On false, TakeOnHideOnline has already run the follow-up and cleared onHide, so it must
        // not be run again here.
        if (!TakeOnHideOnline(out var then)) return;
        // The follow-up now belongs to the level popup's close button, so this popup hides with
        // null; passing it here too would hand it on twice. This popup may be gone when the second
        // callback runs, hence the check.
        UIController.ShowPage<LevelPlayPopup>(p => p.onCloseButton = then, () => { if (this) HideSelf(null); });
    }
}

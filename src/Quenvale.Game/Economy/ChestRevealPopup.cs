/*
 * Runs one chest opening from the draw to the close. BuildLayout makes the widgets, Initialise
 * readies them for a showing, and PlayShowAnimation draws from the controller into chestRewards,
 * the one list that the cells, the grant and the log share. The grant is made while the popup
 * appears, so the tap in CloseButton only animates rewards the player has already been given.
 * Initialise has to run before a popup is shown again, because it undoes what CloseButton did.
 * Subclasses supply the controller, the source of the grant, the event type, the title and the
 * sprite key.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy;

/// <summary>
/// The level and star chest reveals: as the popup shows, the chest's rewards are drawn, granted silently, shown in up
/// to three cells on an arc over the opened chest, the chest moves to its next tier and the opening is logged; a tap
/// flies the rewards into the header and closes the popup when they land, at once when there is nothing to fly.
/// </summary>
public abstract class ChestRevealPopup : RewardScreenPopup
{
    /// <summary>
    /// Limits the grant as well as the display: PlayShowAnimation keeps at most this many rewards,
    /// and what it drops is neither granted nor logged.
    /// </summary>
    public const int CellCount = 3;
    public const float CellDistance = 430f;
    public static readonly Vector2 ChestPosition = new(0, -260);
    public static readonly Vector2 ChestSize = new(500, 500);

    public RewardLayout[] rewardLayouts { get; private set; } = [];
    public RadialLayoutGroup? layout { get; private set; }
    public Button? btnClose { get; private set; }
    public List<Reward> chestRewards { get; } = new();
    public Text? titleText { get; private set; }
    public Image? imgChest { get; private set; }
    public Image? imgLid { get; private set; }

    /// <summary>
    /// May be null: the popup then shows no cells and moves no tier, but it still logs the opening,
    /// with an empty reward list.
    /// </summary>
    protected abstract IChestRewardController? Controller { get; }
    protected abstract Source GrantSource { get; }
    protected abstract EventLogType OpenEvent { get; }
    protected abstract string Title { get; }
    /// <summary>
    /// Prefix of the two sprite names that Initialise loads: the key plus "_body" for imgChest and
    /// plus "_open" for imgLid.
    /// </summary>
    protected abstract string ChestKey { get; }

    private GameObject? _inside;
    /// <summary>
    /// Set by the first tap and cleared in Initialise, so one showing starts a single flight and a
    /// single close.
    /// </summary>
    private bool _closing;

    /// <summary>The arc's start angle for a number of rewards: 92 for one, 109 for two, 126 otherwise.</summary>
    public static float StartAngleFor(int count) => count switch { 1 => 92f, 2 => 109f, _ => 126f };

    protected override void BuildLayout()
    {
        var inside = BuildTapLayer(CloseButton, out var tap);
        _inside = inside.gameObject;
        btnClose = tap;
        var (fill, rim) = UiStyle.ButtonColors(ColorType.Purple);
        var ribbon = UiStyle.Panel("Ribbon", inside, new Vector2(0, 560), new Vector2(860, 170), rim, UiStyle.RadiusButton);
        // The decorations take no raycasts, so a tap on them still reaches the tap layer.
        ribbon.raycastTarget = false;
        UiStyle.Panel("Face", ribbon.rectTransform, new Vector2(0, 6), new Vector2(844, 150), fill, UiStyle.RadiusButton - 4).raycastTarget = false;
        titleText = UiStyle.OutlinedLabel("Title", ribbon.rectTransform, "", UiStyle.FontTitle, rim, new Vector2(0, 6), new Vector2(800, 140));
        var chest = UiStyle.Element("Chest", inside, ChestPosition, ChestSize);
        imgLid = Picture("Lid", chest);
        imgChest = Picture("Body", chest);
        // An element of no size at the chest's centre, so the cells' distance is measured from
        // there: a cell straight above it sits at y = -260 + 430 = 170.
        layout = UiStyle.Element("Cells", inside, ChestPosition, Vector2.Zero).gameObject.AddComponent<RadialLayoutGroup>();
        layout.fDistance = CellDistance;
        rewardLayouts = Enumerable.Range(0, CellCount).Select(i =>
        {
            var cell = RewardLayout.Create("Cell" + i, layout.transform, Vector2.Zero, new Vector2(230, 260));
            cell.gameObject.SetActive(false);
            return cell;
        }).ToArray();
        UiStyle.OutlinedLabel("TapToContinue", inside, ScriptLocalization.GENERAL_TAP_TO_CONTINUE, UiStyle.FontTitle, UiStyle.HeaderDark,
            new Vector2(0, -640), new Vector2(900, 110));
    }

    private static Image Picture(string name, RectTransform parent)
    {
        var image = UiStyle.Stretched(name, parent).gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    public override void Initialise()
    {
        base.Initialise();
        _closing = false;
        // CloseButton hides the content before the rewards fly, so a later showing must switch it
        // back on.
        _inside?.SetActive(true);
        if (titleText is not null) titleText.text = Title;
        if (imgChest is not null) imgChest.sprite = Foundation.Assets.AddressablesManager.LoadSprite(ChestKey + "_body");
        if (imgLid is not null) imgLid.sprite = Foundation.Assets.AddressablesManager.LoadSprite(ChestKey + "_open");
    }

    public override void PlayShowAnimation(Action? callback)
    {
        var controller = Controller;
        // The list outlives a showing; without the clear, the rewards of the previous opening
        // would be shown and granted again.
        chestRewards.Clear();
        // A pool that gave nothing leaves no cell.
        chestRewards.AddRange((controller?.GetRewardsIfAvailable() ?? []).Where(r => r is not null && r.type != ItemType.None).Take(CellCount));
        FillCells();
        MainGameController.User?.GiveChestRewardNotUpdateUI(chestRewards.ToArray(), GrantSource);
        base.PlayShowAnimation(callback);
        // Called after the draw, so the rewards belong to the tier the chest had when it was
        // opened.
        controller?.IncrementLevelIfNeeded();
        var log = RewardExtensions.GetEventLogWithReward(chestRewards);
        log.EventType = OpenEvent;
        EventLogManager.Send(log);
        AudioManager.Play(AudioManager.Sounds.openChest);
    }

    private void FillCells()
    {
        var n = chestRewards.Count;
        if (layout is not null)
        {
            // The arc depends on the number of filled cells, so the angles are worked out anew for
            // each draw, before Place uses them.
            layout.StartAngle = StartAngleFor(n);
            layout.MaxAngle = 0f;
            layout.MinAngle = RewardRevealLayout.MinAngleFor(layout.StartAngle, 0f, n);
        }
        for (var i = 0; i < rewardLayouts.Length; i++)
        {
            var cell = rewardLayouts[i];
            if (i < n)
            {
                var reward = chestRewards[i];
                cell.gameObject.SetActive(true);
                var (target, _) = reward.type.GetHeaderAnimationTargetTypeByItemType();
                cell.SetTargetType(target, 1);
                reward.PlaceRewardSpriteWithDurationIfNeeded(cell.img, cell.count, true, false, true);
                cell.transform.localScale = new Vector3(0.3f);
                // The cells pop up one after another: the delays are 0.15, 0.25 and 0.35 seconds,
                // so a third cell reaches full size at 0.35 + 0.35 = 0.7 seconds.
                cell.transform.ScaleTo(1f, 0.35f).SetEase(TMEase.Type.BackOut).SetDelay(0.15f + 0.1f * i);
            }
            else
            {
                // Clears the target that an earlier, larger draw may have left in this cell, so
                // that no old reward flies on the tap.
                cell.SetTargetType(HeaderAnimationTargetType.None, 0);
                cell.gameObject.SetActive(false);
            }
        }
        layout?.Place();
    }

    /// <summary>The tap: the cells' rewards fly into the header; the popup closes when the last lands, at once with none.</summary>
    public void CloseButton()
    {
        if (_closing) return;
        _closing = true;
        // The paths are collected while the content is still on screen; cells that return null
        // have nothing to fly and are dropped.
        var paths = rewardLayouts.Select(l => l.GetAnimationPath()).Where(p => p is not null).ToList();
        _inside?.SetActive(false);
        if (paths.Count == 0)
        {
            Close();
            return;
        }
        // Close is handed over as the completion callback, so the popup object stays open, with
        // its content hidden, during the flight.
        HeaderAnimationManager.Instance.Animate(paths, null, Close);
    }

    /// <summary>A chest controller that hands out fixed rewards (the gallery, tests).</summary>
    public sealed class FixedRewards(params Reward[] rewards) : IChestRewardController
    {
        /// <summary>
        /// Counts the calls of IncrementLevelIfNeeded, one for each PlayShowAnimation. The popup
        /// grants these fixed rewards to the user like drawn ones.
        /// </summary>
        public int TierMoves { get; private set; }
        public Reward[] GetRewardsIfAvailable() => rewards;
        public void IncrementLevelIfNeeded() => TierMoves++;
    }
}

/*
 * Lays out and manages the row of power-up buttons. Initialise rebuilds the row from
 * PUController.ActivePowerUps, and OnLevelStarted then decides which buttons are locked. Update
 * polls the behaviours for changes, while the panel methods show, hide or block buttons for other
 * code such as tutorials. The loops skip destroyed buttons, so calls are harmless before
 * Initialise, when the array is empty.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The bar of power-up buttons on the tile-match page, one per registered power-up in database order: locks them
/// below their unlock level, redraws those whose power-up changed, and lets tutorials focus one button.
/// </summary>
public sealed class PUUIController : Behaviour
{
    public const float ButtonSize = 200f;
    public const float Spacing = 240f;

    public RectTransform? containerTransform;
    private PUController? powerUpController;
    private PUUIBehavior[] uiBehaviors = Array.Empty<PUUIBehavior>();

    public PUUIBehavior[] UIBehaviors => uiBehaviors;

    public void Initialise(PUController controller)
    {
        powerUpController = controller;
        // Buttons of an earlier call are destroyed first, so initialising again does not stack two
        // rows.
        foreach (var old in uiBehaviors)
            if (old) Destroy(old.gameObject);
        var powerUps = PUController.ActivePowerUps;
        uiBehaviors = new PUUIBehavior[powerUps.Length];
        var parent = containerTransform ?? (RectTransform)transform;
        for (var i = 0; i < powerUps.Length; i++)
        {
            // Centres the row on 0: four buttons stand at -360, -120, 120 and 360. With a width of
            // 200, that leaves gaps of 40.
            var x = (i - (powerUps.Length - 1) / 2f) * Spacing;
            uiBehaviors[i] = PUUIBehavior.Create(parent, new Vector2(x, 0f), new Vector2(ButtonSize, ButtonSize));
            uiBehaviors[i].Initialise(powerUps[i]);
        }
    }

    protected override void Update()
    {
        // Only buttons whose behaviour reports itself dirty are redrawn, which spares the rest a
        // text update each frame.
        foreach (var b in uiBehaviors)
            if (b && b.Behavior is { IsDirty: true }) b.Redraw();
    }

    /// <summary>Locks or unlocks every button for the level (number from 1).</summary>
    public void OnLevelStarted(int levelIndex)
    {
        var type = MainGameController.PlayingGameType;
        foreach (var b in uiBehaviors)
        {
            if (!b) continue;
            // The calendar ignores the configured unlock levels: level 1 locks the whole bar and
            // any other level opens it. Game types other than the two handled here leave the
            // buttons as they were.
            if (type == GameType.PuzzleCalendar)
            {
                if (levelIndex == 1) b.Disable();
                else b.Activate();
            }
            else if (type == GameType.TileMatch)
            {
                // The unlock level itself already opens the button: with a required level of 5,
                // level 4 is locked and level 5 is not. Missing settings count as 0.
                if ((b.Settings?.requiredLevel ?? 0) > levelIndex) b.Disable();
                else b.Activate();
            }
        }
    }

    public void RedrawPanels()
    {
        foreach (var b in uiBehaviors)
            if (b) b.Redraw();
    }

    public void OnPowerUpUsed(PUBehavior behavior)
    {
        _ = behavior;
        RedrawPanels();
    }

    /// <summary>
    /// The excluded kind is left untouched, not set to the opposite value.
    /// </summary>
    public void SetPanelsInteractable(InventoryItemType withoutType, bool enable)
    {
        foreach (var b in uiBehaviors)
            if (b && b.Settings?.type != withoutType) b.SetInteractable(enable);
    }

    public void SetPanelInteractable(InventoryItemType type, bool enable) => GetPanel(type)?.SetInteractable(enable);

    /// <summary>
    /// Gives null for a kind without a button, which the callers here pass over with a null check.
    /// </summary>
    public PUUIBehavior? GetPanel(InventoryItemType type) => uiBehaviors.FirstOrDefault(b => b && b.Settings?.type == type);

    public void HidePanels()
    {
        foreach (var b in uiBehaviors)
            if (b) b.gameObject.SetActive(false);
    }

    public void HidePanel(InventoryItemType type) => GetPanel(type)?.gameObject.SetActive(false);

    public void ShowPanels()
    {
        // Brings back unlocked buttons only, whereas HidePanels hides locked ones as well.
        foreach (var b in uiBehaviors)
            if (b && b.IsActive) b.gameObject.SetActive(true);
    }

    public void ShowPanel(InventoryItemType type)
    {
        var b = uiBehaviors.FirstOrDefault(x => x && x.IsActive && x.Settings?.type == type);
        if (b) b!.gameObject.SetActive(true);
    }

    /// <summary>
    /// Inverse of GetInventoryItemTypeForTutorial, so a new kind needs an entry in both. Kinds
    /// without a tutorial give None.
    /// </summary>
    public static TutorialType GetTutorialType(InventoryItemType type) => type switch
    {
        InventoryItemType.Hint => TutorialType.TileMatchHintTutorial,
        InventoryItemType.Revert => TutorialType.TileMatchRevertTutorial,
        InventoryItemType.Shuffle => TutorialType.TileMatchShuffleTutorial,
        InventoryItemType.ExtraSlot => TutorialType.TileMatchExtraSlotTutorial,
        _ => TutorialType.None,
    };

    public static InventoryItemType GetInventoryItemTypeForTutorial(TutorialType type) => type switch
    {
        TutorialType.TileMatchHintTutorial => InventoryItemType.Hint,
        TutorialType.TileMatchRevertTutorial => InventoryItemType.Revert,
        TutorialType.TileMatchShuffleTutorial => InventoryItemType.Shuffle,
        TutorialType.TileMatchExtraSlotTutorial => InventoryItemType.ExtraSlot,
        _ => InventoryItemType.None,
    };
}

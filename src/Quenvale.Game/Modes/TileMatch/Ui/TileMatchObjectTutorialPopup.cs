/*
 * Shows a card with one picture per special tile and holds the player on it for a short time.
 * PlayShowAnimation locks the continue button, schedules its unlocking and switches off taps on
 * the game page and board; PlayHideAnimation cancels the schedule and switches the taps back on.
 * The two must run as a pair, or the board stays without input.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The card that introduces special tiles: its continue button unlocks after 4.2 s, and while it shows neither the
/// page nor the board take taps.
/// </summary>
public sealed class TileMatchObjectTutorialPopup : UIPopup
{
    public const float LockSeconds = 4.2f;
    private static readonly Vector2 PanelSize = new(900f, 1000f);

    public Button? btnContinue;
    public GameObject? goContinueButton;
    public InventoryItemType inventoryItemType;
    /// <summary>
    /// Kept so that hiding or showing again can cancel an unlock that has not fired yet.
    /// </summary>
    private ScheduledStep? _unlock;

    /// <summary>The special tiles the card shows, in the order its text names them.</summary>
    public static readonly TileEffectType[] ShownEffects =
        [TileEffectType.UnknownBlocker, TileEffectType.CrateBlocker, TileEffectType.IceBlocker, TileEffectType.GlueBlocker];

    /// <summary>One picture per special tile, from the tile effects' own icon keys.</summary>
    public Image[] effectIcons { get; private set; } = [];

    protected override void BuildLayout()
    {
        var panel = UiStyle.PopupFrame(this, ScriptLocalization.TILE_MATCH_SPECIAL_TILES_TITLE, PanelSize, out _);
        var row = UiStyle.Element("Pictures", panel, new Vector2(0f, 230f), new Vector2(760f, 170f));
        effectIcons = ShownEffects.Select((type, i) =>
        {
            // Centres the row around zero: with four pictures the factors are -1.5, -0.5, 0.5 and
            // 1.5, giving x = -277.5, -92.5, 92.5 and 277.5.
            var plate = UiStyle.Panel(type.ToString(), row, new Vector2((i - (ShownEffects.Length - 1) / 2f) * 185f, 0f), new Vector2(160f, 160f),
                Color.white, UiStyle.RadiusSmall);
            plate.raycastTarget = false;
            var icon = UiStyle.Element("Icon", plate.rectTransform, Vector2.Zero, new Vector2(130f, 130f)).gameObject.AddComponent<Image>();
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            type.LoadIconSprite(icon);
            return icon;
        }).ToArray();
        UiStyle.Label("Text", panel, ScriptLocalization.TILE_MATCH_SPECIAL_TILES_DESC, UiStyle.FontBody, UiStyle.Ink, new Vector2(0f, -50f), new Vector2(780f, 420f));
        btnContinue = UiStyle.Button("Continue", panel, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0f, -360f), new Vector2(440f, 150f), CloseButton);
        goContinueButton = btnContinue.gameObject;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        SetLocked(true);
        // A timer left from an earlier showing would unlock the button too soon, so it is dropped
        // before the new one starts.
        _unlock?.Cancel();
        _unlock = Scheduler.After(LockSeconds, () => SetLocked(false), this);
        TileMatchGamePage.RaycasterEnabled = false;
    }

    public override void PlayHideAnimation(Action? callback)
    {
        _unlock?.Cancel();
        // Taps return as soon as hiding begins, before onHide and the base animation run.
        TileMatchGamePage.RaycasterEnabled = true;
        onHide?.Invoke();
        base.PlayHideAnimation(callback);
    }

    /// <summary>
    /// Also false before the layout is built, since there is no button to be locked.
    /// </summary>
    public bool IsContinueLocked => btnContinue is { interactable: false };

    private void SetLocked(bool locked)
    {
        // Does nothing when the layout has not been built yet.
        if (btnContinue is null) return;
        // The button's disabled look greys it while locked.
        btnContinue.interactable = !locked;
    }

    public void CloseButton() => UIController.HidePage<TileMatchObjectTutorialPopup>();
}

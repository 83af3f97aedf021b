/*
 * Builds the page shown during a level and connects its controls to the rest of the game.
 * BuildLayout creates the elements and Initialise then attaches the pause listener and fills in
 * the level number, so the layout has to exist first. The static instance lets the level
 * controller and popups reach the page, and RaycasterEnabled is their single switch for page
 * buttons and board taps. Show and hide have no animation and finish at once.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The in-level page over the tile board: the board itself, the level label, the power-up bar and the pause button.</summary>
public sealed class TileMatchGamePage : UIPage
{
    public static TileMatchGamePage? instance { get; private set; }

    public GameObject? goLevelText;
    public Text? txtLevelNumber;
    public PUUIController? powerUpsUIController;
    public Button? pauseButton;
    public TileMatchBoardView? boardView;

    public PUUIController? PowerUpsUIController => powerUpsUIController;

    /// <summary>The page's buttons and the board taps go on and off together.</summary>
    public static bool RaycasterEnabled
    {
        // False when there is no page or no raycaster, not only when taps are switched off.
        get => instance?.graphicRaycaster is { enabled: true };
        set
        {
            // The page part is skipped when no page exists, but board taps are switched in either
            // case.
            if (instance?.graphicRaycaster is { } r) r.enabled = value;
            RaycastController.SetEnabled(value);
        }
    }

    protected override void BuildLayout()
    {
        instance = this;
        var root = (RectTransform)transform;
        var sky = UiStyle.Stretched("Backdrop", root).gameObject.AddComponent<Image>();
        sky.color = Color.FromBytes(150, 190, 232);
        sky.raycastTarget = false;
        var board = UiStyle.Stretched("Board", root);
        boardView = board.gameObject.AddComponent<TileMatchBoardView>();

        var label = UiStyle.Panel("Level", root, Vector2.Zero, new Vector2(420f, 110f), UiStyle.Header, UiStyle.RadiusButton);
        // Hung from the middle of the top edge, 120 units down.
        Anchor(label.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -120f));
        label.raycastTarget = false;
        goLevelText = label.gameObject;
        txtLevelNumber = UiStyle.OutlinedLabel("LevelText", label.rectTransform, "", UiStyle.FontTitle - 10f, UiStyle.HeaderDark,
            Vector2.Zero, new Vector2(400f, 100f));

        // Buttons at the sides keep to the game column, not the edges of a wide window.
        var column = UiStyle.Element("Column", root, Vector2.Zero, Vector2.Zero);
        column.gameObject.AddComponent<GameColumnFitter>();
        // Made without a click handler; Initialise adds it.
        pauseButton = UiStyle.PictureButton("Pause", column, GamePictures.PictureOr("ui_pause", "gen:rect?s=8&c=#FFFFFF"), ColorType.Purple, Vector2.Zero, new Vector2(120f, 120f), null);
        Anchor((RectTransform)pauseButton.transform, new Vector2(1f, 1f), new Vector2(-130f, -120f));

        var bar = UiStyle.Element("PowerUps", root, Vector2.Zero, new Vector2(1000f, 220f));
        // Hung from the middle of the bottom edge, 200 units up.
        Anchor(bar, new Vector2(0.5f, 0f), new Vector2(0f, 200f));
        powerUpsUIController = bar.gameObject.AddComponent<PUUIController>();
        powerUpsUIController.containerTransform = bar;
    }

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        // Equal minimum and maximum anchors tie the element to one point of its parent, so it
        // keeps its own size when the parent is resized.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }

    /// <summary>The pause button's listener; no safe-area fitting on this page.</summary>
    public override void Initialise()
    {
        instance = this;
        if (pauseButton is null) return;
        // Old listeners are removed first, so a second Initialise does not make one click open the
        // pause popup twice.
        pauseButton.onClick.RemoveAllListeners();
        pauseButton.onClick.AddListener(() => UIController.ShowPage<PausePopup>());
        // A level started before this page was made still gets its number on the banner.
        if (TileMatchLevelController.levelRepresentation is not null && TileMatchLevelController.loadedLevelIndex >= 0)
            UpdateLevelNumber(TileMatchLevelController.loadedLevelIndex + 1);
    }

    public override void PlayShowAnimation(Action? callback) => callback?.Invoke();

    public override void PlayHideAnimation(Action? callback)
    {
        // The caller's callback runs before the UI controller is told that the page has closed.
        callback?.Invoke();
        UIController.OnPageClosed(this);
    }

    public void SetPauseInteractable(bool value)
    {
        if (pauseButton) pauseButton!.interactable = value;
    }

    /// <summary>The label shows in tile-match levels only; its text always carries the number.</summary>
    public void UpdateLevelNumber(int levelNumber)
    {
        // Visibility and text are handled apart: in other game types the label is hidden, yet its
        // text is still updated below.
        if (goLevelText) goLevelText!.SetActive(MainGameController.PlayingGameType == GameType.TileMatch);
        if (txtLevelNumber is null) return;
        var term = ScriptLocalization.GENERAL_LEVEL_FULL_TEXT;
        // A translation that is empty or lacks the placeholder would lose the number, so plain
        // English replaces it: level 12 then reads "Level 12".
        if (string.IsNullOrEmpty(term) || !term.Contains(LocalParam.LEVEL, StringComparison.Ordinal)) term = "Level " + LocalParam.LEVEL;
        txtLevelNumber.text = term.Replace(LocalParam.LEVEL, levelNumber.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public override void OnPageDestroyed()
    {
        // A newer page may already have taken the static slot, and then it must stay.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/*
 * Drives one start-booster toggle, from building its visuals to handling taps. Create only
 * assembles the objects and hooks up OnClick; Init must follow to read the player's level, stock,
 * stored choice and unlimited period into the properties. Draw then colours the toggle from
 * isBoosterSelected alone. OnClick flips and stores the choice while there is stock, and otherwise
 * leads to the store. FixedUpdate compares the player's stock with the last amount read and runs
 * Init again when they differ or an unlimited period has ended.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Shell;

/// <summary>
/// A start-booster toggle (magnet or extra time): locked below its unlock level, shows the stock or a running
/// unlimited period, stores the player's choice, and opens the booster's shop when the stock is empty.
/// </summary>
public sealed class BoosterSelectionLayout : Behaviour
{
    public InventoryItemType boosterType { get; private set; }
    public Button? boosterButton { get; private set; }
    public bool isBoosterSelected { get; private set; }
    public bool isUnlimitedBoosterActive { get; private set; }
    /// <summary>
    /// While true, isBoosterSelected is false whatever the player has stored.
    /// </summary>
    public bool isLocked { get; private set; }
    /// <summary>
    /// Stock as of the last Init, which FixedUpdate uses to notice a change.
    /// </summary>
    public int amount { get; private set; }

    private Image? _frame;
    private Image? _icon;
    private Image? _check;
    private Text? _badge;
    private Text? _lockText;
    private Image? _badgeBg;
    private GameObject? _lock;

    public static BoosterSelectionLayout Create(Transform parent, Vector2 position, InventoryItemType type)
    {
        var (fill, rim) = UiStyle.ButtonColors(ColorType.Yellow);
        var root = UiStyle.Element("Booster" + type, parent, position, new Vector2(200, 200));
        var layout = root.gameObject.AddComponent<BoosterSelectionLayout>();
        layout.boosterType = type;
        layout._frame = root.gameObject.AddComponent<Image>();
        layout._frame.color = rim;
        layout._frame.cornerRadius = UiStyle.RadiusButton;
        // The face covers all but a thin edge of the frame, 8 units at each side, 4 above and 12
        // below, so recolouring the frame changes just the rim.
        var face = UiStyle.Panel("Face", root, new Vector2(0, 4), new Vector2(184, 184), fill, UiStyle.RadiusButton - 4);
        face.raycastTarget = false;
        layout._icon = LevelFlowPopup.Icon("Icon", face.rectTransform, "circle", "#8A94A6", Vector2.Zero, 120);
        layout._icon.sprite = GamePictures.ForItem(type);
        layout._check = LevelFlowPopup.Icon("Check", root, "check", "#4CBE5A", new Vector2(-70, 70), 70);
        layout._badgeBg = UiStyle.Panel("Badge", root, new Vector2(75, -75), new Vector2(80, 80), Color.FromBytes(232, 86, 74), 40);
        layout._badgeBg.raycastTarget = false;
        layout._badge = UiStyle.OutlinedLabel("Amount", layout._badgeBg.rectTransform, "", UiStyle.FontSmall, UiStyle.Ink, Vector2.Zero, new Vector2(76, 70));
        var lockRoot = UiStyle.Element("Lock", root, Vector2.Zero, new Vector2(200, 200));
        LevelFlowPopup.Icon("LockIcon", lockRoot, "Pictures/" + GamePictures.Padlock, "#6E628C", new Vector2(0, 20), 90);
        layout._lockText = UiStyle.Label("MinLevel", lockRoot, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(0, -60), new Vector2(190, 50), bold: true);
        // Holds the padlock and the level text together, so a single SetActive shows or hides
        // both.
        layout._lock = lockRoot.gameObject;
        layout.boosterButton = root.gameObject.AddComponent<Button>();
        layout.boosterButton.targetGraphic = layout._frame;
        layout.boosterButton.onClick.AddListener(layout.OnClick);
        return layout;
    }

    /// <summary>
    /// Without a configuration or minimum levels this gives 0, and a level of 0 or more then counts
    /// as unlocked.
    /// </summary>
    private static int UnlockLevel(InventoryItemType t) => UserServices.CurrentConfig()?.MinLevels?.GetMinLevel(t) ?? 0;

    private bool IsUnlimited()
    {
        var user = MainGameController.User;
        // The switch binds tighter than &&, so with no user the result is false and no period is
        // queried; other item types have no unlimited period here.
        return user is not null && boosterType switch
        {
            InventoryItemType.Magnet => user.IsUnlimitedMagnetActive(),
            InventoryItemType.ExtraTime => user.IsUnlimitedExtraTimeActive(),
            _ => false,
        };
    }

    /// <summary>Refreshes the toggle from the player's state.</summary>
    public void Init()
    {
        var user = MainGameController.User;
        isBoosterSelected = user?.GetBoosterSelected(boosterType) ?? false;
        // Set before the locked branch returns; otherwise a locked toggle with stock would differ
        // from amount on each FixedUpdate and run Init again every time.
        amount = user?.GetInventoryItemCount(boosterType) ?? 0;
        // A missing user counts as level 0, so a booster that unlocks at level 5 shows as locked,
        // while reaching exactly 5 unlocks it.
        isLocked = (user?.level ?? 0) < UnlockLevel(boosterType);
        isUnlimitedBoosterActive = false;
        _lock?.SetActive(isLocked);
        if (_icon is not null) _icon.color = new Color(1f, 1f, 1f, isLocked ? 0.5f : 1f);
        if (isLocked)
        {
            if (_lockText is not null) _lockText.text = ScriptLocalization.GENERAL_LEVEL_SHORT_TEXT.Replace(LocalParam.LEVEL, UnlockLevel(boosterType).ToString(CultureInfo.InvariantCulture));
            _badgeBg?.gameObject.SetActive(false);
            // Only the displayed state is cleared; the stored choice stays and is read again by
            // the next Init.
            isBoosterSelected = false;
            Draw();
            if (boosterButton is not null) boosterButton.interactable = false;
            return;
        }
        _badgeBg?.gameObject.SetActive(true);
        if (IsUnlimited())
        {
            isUnlimitedBoosterActive = true;
            // A running period shows the booster as selected without writing that to the player,
            // so the earlier choice returns once the period ends.
            isBoosterSelected = true;
            if (_badge is not null) _badge.text = "\u221e";
        }
        else if (_badge is not null) _badge.text = amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) : "+";
        Draw();
        // The button stays active at zero stock so that a tap can reach the store; only an
        // unlimited period turns it off here.
        if (boosterButton is not null) boosterButton.interactable = !isUnlimitedBoosterActive;
    }

    /// <summary>Shows the toggle as not selected without changing the stored choice.</summary>
    public void SetBoosterUnselected()
    {
        // The stored choice comes back with the next Init, including one that FixedUpdate starts
        // after a stock change.
        isBoosterSelected = false;
        Draw();
    }

    public void OnClick()
    {
        if (isLocked || MainGameController.User is not { } user) return;
        // Asks the user directly instead of trusting isUnlimitedBoosterActive, since a period may
        // have begun after the last Init.
        if (IsUnlimited()) return;
        if (user.GetInventoryItemCount(boosterType) > 0)
        {
            // Selecting doesn't use up stock here; it only saves the choice on the user.
            isBoosterSelected = !isBoosterSelected;
            user.SetBoosterSelected(boosterType, isBoosterSelected);
            Draw();
            return;
        }
        // With no stock the selection stays as it is: the failed use and the offer are logged,
        // then the store opens for this booster.
        EventLogManager.Send(new EventLog(EventLogType.UseBooster) { Value = boosterType.ToString(), TransactionResult = TransactionResult.InsufficientBooster });
        EventLogManager.Send(new EventLog(EventLogType.ShowAddBooster) { Value = boosterType.ToString() });
        Match3dFlow.ShowStore(boosterType);
    }

    protected override void FixedUpdate()
    {
        if (MainGameController.User is not { } user) return;
        var count = user.GetInventoryItemCount(boosterType);
        // Covers purchases, spent boosters and the end of a period. A level gain alone doesn't
        // trigger it, so an unlock appears only after another call to Init.
        if (count != amount || (isUnlimitedBoosterActive && !IsUnlimited())) Init();
    }

    private void Draw()
    {
        if (_check is not null) _check.gameObject.SetActive(isBoosterSelected);
        // Selected gives a green rim and badge, unselected a yellow rim and red badge; the face
        // keeps the yellow fill from Create.
        if (_frame is not null) _frame.color = isBoosterSelected ? UiStyle.ButtonColors(ColorType.Green).rim : UiStyle.ButtonColors(ColorType.Yellow).rim;
        if (_badgeBg is not null) _badgeBg.color = isBoosterSelected ? UiStyle.ButtonColors(ColorType.Green).fill : UiStyle.ButtonColors(ColorType.Red).fill;
    }
}

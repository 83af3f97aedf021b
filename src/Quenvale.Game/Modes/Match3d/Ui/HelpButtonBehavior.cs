using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Modes.Match3d.Ui;

/// <summary>One in-level booster button: its item count or a plus, locked below its unlock level, the free badge of a tutorial.</summary>
public sealed class HelpButtonBehavior : Behaviour
{
    public InventoryItemType type { get; set; }
    public Text? amountText { get; set; }
    public Button? button { get; set; }
    public Text? textMinLevel { get; set; }
    public GameObject? goIconLocked { get; set; }
    public GameObject? goMinLevel { get; set; }
    public GameObject? goBagdes { get; set; }
    public GameObject? goAmount { get; set; }
    public GameObject? goPlus { get; set; }
    public GameObject? goFree { get; set; }
    public bool isLocked { get; private set; }
    private bool mIsTutorialInteractable = true;

    public InventoryItemType Type => type;
    public UIEvent? onClick => button?.onClick;
    public bool IsInteractable => button?.interactable ?? false;

    private static int UnlockLevel(InventoryItemType t) => UserServices.CurrentConfig()?.MinLevels?.GetMinLevel(t) ?? 0;
    private static int PlayerLevel => UiServices.CurrentUser()?.level ?? 1;

    public void FillContent()
    {
        SetFree(false);
        var min = UnlockLevel(type);
        isLocked = PlayerLevel < min;
        if (isLocked && textMinLevel is not null)
            textMinLevel.text = ScriptLocalization.GENERAL_LEVEL_SHORT_TEXT.Replace(LocalParam.LEVEL, min.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (button is not null) button.interactable = !isLocked;
        goIconLocked?.SetActive(isLocked);
        goMinLevel?.SetActive(isLocked);
        goBagdes?.SetActive(!isLocked);
        UpdateAmount();
    }

    public void SetFree(bool isFree)
    {
        goFree?.SetActive(isFree);
        goBagdes?.SetActive(!isFree && !isLocked);
    }

    public void UpdateAmount()
    {
        var count = UiServices.CurrentUser()?.GetInventoryItemCount(type) ?? 0;
        if (amountText is not null) amountText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        goAmount?.SetActive(count > 0);
        goPlus?.SetActive(count <= 0);
    }

    public void SetInteractable(bool isInteractable)
    {
        if (PlayerLevel < UnlockLevel(type)) return;
        if (button is not null) button.interactable = mIsTutorialInteractable && isInteractable;
    }

    public void SetInteractableForTutorial(bool interactable)
    {
        if (interactable == mIsTutorialInteractable) return;
        mIsTutorialInteractable = interactable;
        SetInteractable(interactable);
    }
}

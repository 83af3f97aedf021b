using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The definition of one power-up: its item kind (the key everywhere), icon, colours, how a use is paid, and the
/// factory of its behaviour object. The price and the unlock level come from the configuration.
/// </summary>
public abstract class PUSettings
{
    public InventoryItemType type;
    public Sprite? icon;
    /// <summary>Adds the power-up's behaviour to the object made for it.</summary>
    public Func<GameObject, PUBehavior>? behaviorTemplate;
    public int defaultAmount;
    public string description = string.Empty;
    public Color backgroundColor = new(1f, 1f, 1f, 1f);
    /// <summary>A use is paid with a rewarded ad instead of an item.</summary>
    public bool watchAdForUse;
    public int purchaseAmount;

    /// <summary>Coin price of a pack of this kind.</summary>
    public int price => MainGameController.GetInventoryItemCost(type);

    /// <summary>The player level from which the power-up opens.</summary>
    public int requiredLevel => UserServices.CurrentConfig()?.MinLevels?.GetMinLevel(type) ?? 0;

    public bool HasEnoughCurrency() => (UiServices.CurrentUser()?.coins ?? 0) >= price;

    public abstract void Initialise();

    public void InitialiseSave() { }
}

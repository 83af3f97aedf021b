using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the item shop popup of one power-up item: says what it would sell; the shop comes with the economy.</summary>
public sealed class BuyHelpItemPopup : FlowStandInPopup
{
    public InventoryItemType itemType { get; private set; }

    protected override string Title => "Out of items";
    protected override string Message => "You have no items of this kind left.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("OK", ColorType.Blue, () => CloseThen(() => { })),
    ];

    public void Init(InventoryItemType type)
    {
        itemType = type;
        var cost = MainGameController.GetInventoryItemCost(type);
        if (messageText is not null) messageText.text = $"No {type} left.\nA pack of 3 costs {cost} coins in the shop.";
    }
}

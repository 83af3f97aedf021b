/*
 * Builds a one-button row for the end of the filtered list and ties it to
 * StoreListAdapter.CloseFilter. Create leaves the button without a handler, so Init must follow
 * before a tap does anything.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Store;

/// <summary>The last cell of the short store: it opens the full list in place.</summary>
public sealed class StoreMoreOffersButtonLayout : Behaviour
{
    public const float Height = 159f;

    public Button? btnThis { get; private set; }

    public static StoreMoreOffersButtonLayout Create(RectTransform parent)
    {
        var rt = UiStyle.Element("StoreMoreOffersButtonLayout", parent, Vector2.Zero, new Vector2(StoreArt.CellWidth, Height));
        var cell = rt.gameObject.AddComponent<StoreMoreOffersButtonLayout>();
        cell.btnThis = UiStyle.Button("MoreOffers", rt, ScriptLocalization.STORE_MORE_OFFERS, ColorType.Purple, Vector2.Zero, new Vector2(620, 140), null);
        return cell;
    }

    public void Init(StoreListAdapter adapter)
    {
        // Clearing the listeners first means that a second Init does not make one tap run
        // CloseFilter twice.
        btnThis!.onClick.RemoveAllListeners();
        btnThis.onClick.AddListener(adapter.CloseFilter);
    }
}

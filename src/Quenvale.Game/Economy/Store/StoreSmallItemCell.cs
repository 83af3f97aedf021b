/*
 * Pairs two StoreSmallItemLayout halves in one store row: Create places them, and FillContent
 * gives each its own item and both the same listener.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy.Store;

/// <summary>A store cell of two small items side by side.</summary>
public sealed class StoreSmallItemCell : Behaviour
{
    public StoreSmallItemLayout? smallItem1 { get; private set; }
    public StoreSmallItemLayout? smallItem2 { get; private set; }

    public static StoreSmallItemCell Create(RectTransform parent)
    {
        var rt = UiStyle.Element("StoreSmallItemCell", parent, Vector2.Zero, new Vector2(StoreArt.CellWidth, StoreBundleItemLayout.Height));
        var cell = rt.gameObject.AddComponent<StoreSmallItemCell>();
        // The halves are 490 wide, so centres at -255 and 255 leave a gap of 20 between them.
        cell.smallItem1 = StoreSmallItemLayout.Create(rt, new Vector2(-255, 0));
        cell.smallItem2 = StoreSmallItemLayout.Create(rt, new Vector2(255, 0));
        return cell;
    }

    public void FillContent(StoreItemConfig item1, StoreItemConfig item2, Action<StoreItemConfig>? listener)
    {
        // A half that rejects its item hides itself alone; the cell stays active and the other
        // half is still filled.
        smallItem1!.FillContent(item1, listener);
        smallItem2!.FillContent(item2, listener);
    }
}

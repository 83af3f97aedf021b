using Quenvale.Engine;

namespace Quenvale.Game.Economy.Store;

/// <summary>What the store's scroll view asks of its list: how many cells, how tall each is, and the cell itself.</summary>
public interface IStoreListDataSource
{
    int GetNumberOfCells();
    float GetCellViewSize(int index);
    GameObject GetCellView(StoreScroller scroller, int index);
}

/*
 * Checks that reading a stored player raises impossible numbers to their lowest allowed value: 1
 * for level, 0 for hearts, coins and inventory counts. The player is stored as given, read back,
 * and compared along with the logged errors and the changed flag.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

public class StoredValueTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(-3, -5, -100, 1, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue, 1, 0, 0)]
    [InlineData(1, 0, 0, 1, 0, 0)]
    [InlineData(12, 5, 340, 12, 5, 340)]
    public void ImpossibleStoredValues_AreClampedAndLogged_PossibleOnesKept(int level, int hearts, int coins, int wantLevel, int wantHearts, int wantCoins)
    {
        var stored = new User { id = "p", level = level, hearts = hearts, coins = coins, inventory = new() { new(InventoryItemType.Hint, -2) } };
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(stored))));
        // Drops whatever storing logged, so the count below covers the read alone.
        _fx.LogSink.Clear();

        var user = GameUtils.ReadLocalUser()!;

        Assert.Equal((wantLevel, wantHearts, wantCoins), (user.level, user.hearts, user.coins));
        Assert.Equal(0, user.inventory.Single().count);
        // One error per corrected value, plus one for the Hint count of -2 present in every case:
        // (0, 0, 0) gives 2, because just the level changes, and (12, 5, 340) gives 1.
        var clamped = (level != wantLevel ? 1 : 0) + (hearts != wantHearts ? 1 : 0) + (coins != wantCoins ? 1 : 0) + 1;
        Assert.Equal(clamped, _fx.LogSink.Errors.Count(e => e.Contains("is impossible", StringComparison.Ordinal)));
        Assert.True(user.isDataChanged);
    }
}

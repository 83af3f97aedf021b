using System.Globalization;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// Checks a player read back from storage for values no play can produce (a negative count, a level below the
/// first) and clamps each one, with a logged line, before anything uses the player.
/// </summary>
public static class StoredValueCheck
{
    /// <summary>Clamps the player's impossible values in place; returns how many were clamped.</summary>
    public static int Clamp(User user, string source)
    {
        ArgumentNullException.ThrowIfNull(user);
        var clamped = 0;
        void AtLeast(string name, ref int value, int least)
        {
            if (value >= least) return;
            DatabaseLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}: the stored {1} {2} is impossible; {3} is used", source, name, value, least));
            value = least;
            clamped++;
        }
        AtLeast("level", ref user.level, 1);
        AtLeast("hearts", ref user.hearts, 0);
        AtLeast("coins", ref user.coins, 0);
        AtLeast("stars", ref user.stars, 0);
        AtLeast("keys", ref user.keys, 0);
        foreach (var item in user.inventory ?? new List<InventoryItem>())
            AtLeast("count of " + item.type, ref item.count, 0);
        if (clamped > 0) user.isDataChanged = true;
        return clamped;
    }
}

/*
 * Supplies a filled player and a comparison for tests that send a player through storage. Both
 * work from the same reflected list of fields, so a new User field of a simple type is filled and
 * compared without a change here. Fields of other types have to be set by hand after the loop in
 * Full.
 */
using System.Reflection;
using Newtonsoft.Json;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Tests.Database;

/// <summary>Players whose every stored field holds its own distinct value, and a field-by-field comparison.</summary>
public static class PlayerSamples
{
    /// <summary>User fields that no local column keeps.</summary>
    public static readonly HashSet<string> NotStoredLocally = new()
    {
        "lastLoginDate", "questBonanzaIndex", "isQuestBonanzaPurchased", "questBonanzaProgress",
    };

    /// <summary>The stored fields of the player: public instance fields that are not run-time state.</summary>
    public static IEnumerable<FieldInfo> StoredFields() =>
        typeof(User).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null);

    /// <summary>
    /// Numbers start at 101 and rise by one per field, so two swapped columns show up as a
    /// difference. Booleans are all true, which at least differs from their default.
    /// </summary>
    public static User Full()
    {
        var user = new User();
        var n = 100;
        foreach (var field in StoredFields())
        {
            n++;
            // The long values lie above 2^40, so squeezing one into an int would change it. The
            // fraction 0.25 is exact in binary and is lost if a double is cut to a whole number.
            object? value = field.FieldType switch
            {
                var t when t == typeof(int) => n,
                var t when t == typeof(long) => (1L << 40) + n,
                var t when t == typeof(string) => "text" + n,
                var t when t == typeof(bool) => true,
                var t when t == typeof(double) => n + 0.25,
                var t when t == typeof(DeviceType) => DeviceType.EDITOR,
                _ => null,
            };
            // A null marks a type the switch does not handle; the field then keeps what the User
            // constructor gave it.
            if (value != null) field.SetValue(user, value);
        }
        user.inventory = new List<InventoryItem>
        {
            new(InventoryItemType.Hint, 3), new(InventoryItemType.ExtraSlot, 2), new(InventoryItemType.Magnet, 9),
        };
        user.teamEventCollectedRewardIndexes = new List<int> { 1, 2 };
        user.balloonEventCollectedRewardIndexes = new List<int> { 3 };
        user.walkOfFameCollectedRewardIndexes = new List<int> { 4, 5, 6 };
        user.claimedPuzzleCalendarRewards = new Dictionary<int, List<int>> { [3] = new() { 1, 2 }, [11] = new() { 7 } };
        user.puzzleCalendarDay = new PuzzleCalendarToday { date = 1_730_419_200, state = PuzzleCalendarDayState.AdActive };
        // The two ids mirror each other, 1 November and 11 January, so mixing up day and month
        // would be noticed.
        user.puzzleCalendarLogs = new List<PuzzleCalendarLog>
        {
            new() { id = "1_11_2024", day = 1, month = 11, year = 2024, playCount = 2, state = PuzzleCalendarDayState.Completed },
            new() { id = "11_1_2024", day = 11, month = 1, year = 2024, playCount = 1, state = PuzzleCalendarDayState.Active },
        };
        return user;
    }

    /// <summary>The fields whose values differ between the two players (as JSON), skipping the given names.</summary>
    public static List<string> Differences(User expected, User actual, ISet<string> skip)
    {
        var differences = new List<string>();
        foreach (var field in StoredFields())
        {
            if (skip.Contains(field.Name)) continue;
            // Comparing JSON text compares lists and nested objects by content. Element order
            // counts, and a null list differs from an empty one.
            var a = JsonConvert.SerializeObject(field.GetValue(expected));
            var b = JsonConvert.SerializeObject(field.GetValue(actual));
            if (a != b) differences.Add(field.Name + ": " + a + " != " + b);
        }
        return differences;
    }
}

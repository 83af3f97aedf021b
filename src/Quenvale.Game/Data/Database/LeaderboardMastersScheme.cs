/*
 * Packs one month's winners into a flat row that the LeaderboardMasters constructor unpacks; the
 * stored board type tells that constructor which array the text holds.
 */
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>One month's winners of a masters board, the winners as JSON text; no key of its own.</summary>
public class LeaderboardMastersScheme
{
    public string? Result { get; set; }
    public int Month { get; set; }
    public int Year { get; set; }
    public int LeaderboardType { get; set; }

    public LeaderboardMastersScheme() { }

    public LeaderboardMastersScheme(LeaderboardMasters masters, LeaderboardType type)
    {
        ArgumentNullException.ThrowIfNull(masters);
        Month = masters.month;
        Year = masters.year;
        LeaderboardType = (int)type;
        // The enum needs its namespace here because the plain name means the int property. A null
        // array is written as an empty one, and other board types store null.
        Result = type switch
        {
            Database.LeaderboardType.TeamsMasters => JSONUtils.SerializeToJson(masters.teams ?? Array.Empty<LeaderboardTeam>()),
            Database.LeaderboardType.PlayersMasters => JSONUtils.SerializeToJson(masters.users ?? Array.Empty<LeaderboardUser>()),
            _ => null,
        };
    }
}

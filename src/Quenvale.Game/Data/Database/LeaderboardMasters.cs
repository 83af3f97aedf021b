/*
 * Turns a stored month back into winners: the scheme's board type decides whether its JSON text is
 * read as teams or as players, and the other array stays null.
 */
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>One month's winners of a masters board: teams or players, with the month and year.</summary>
public class LeaderboardMasters : BaseEntity
{
    public LeaderboardTeam[]? teams;
    public LeaderboardUser[]? users;
    public int month;
    public int year;

    public LeaderboardMasters() { }

    public LeaderboardMasters(LeaderboardMastersScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        month = scheme.Month;
        year = scheme.Year;
        // With no text stored, month and year are still set and both arrays stay null.
        if (string.IsNullOrEmpty(scheme.Result)) return;
        if (scheme.LeaderboardType == (int)LeaderboardType.TeamsMasters)
            teams = JSONUtils.DeserializeFromJson<LeaderboardTeam[]>(scheme.Result);
        else if (scheme.LeaderboardType == (int)LeaderboardType.PlayersMasters)
            users = JSONUtils.DeserializeFromJson<LeaderboardUser[]>(scheme.Result);
    }
}

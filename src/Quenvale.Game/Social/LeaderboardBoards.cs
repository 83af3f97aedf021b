using Quenvale.Game.Data.Database;

namespace Quenvale.Game.Social;

/// <summary>
/// The rules of the boards that hold no state: which board a button leads to, the buttons a board lights, the
/// merge of the player's own row (or team) with its current score, the sort and the cut at
/// <see cref="MaxRows"/>, and the rank texts.
/// </summary>
public static class LeaderboardBoards
{
    /// <summary>Rows a board keeps; a player ranked below them is shown as one more row, "250+".</summary>
    public const int MaxRows = 250;

    public static bool IsTeamBoard(LeaderboardType t) => t is LeaderboardType.TeamsLocal or LeaderboardType.TeamsWorld or LeaderboardType.TeamsMasters;

    public static bool IsUserBoard(LeaderboardType t) => t is LeaderboardType.PlayersLocal or LeaderboardType.PlayersWorld or LeaderboardType.PlayersMasters;

    public static bool IsMasters(LeaderboardType t) => t is LeaderboardType.PlayersMasters or LeaderboardType.TeamsMasters;

    /// <summary>The board a button opens from the board <paramref name="current"/>; None when the remembered board is None.</summary>
    public static LeaderboardType Choose(LeaderboardButtonType button, LeaderboardType current, LeaderboardType lastTeams, LeaderboardType lastUsers)
    {
        var team = IsTeamBoard(current);
        return button switch
        {
            LeaderboardButtonType.Teams => lastTeams,
            LeaderboardButtonType.Players => lastUsers,
            LeaderboardButtonType.Local => team ? LeaderboardType.TeamsLocal : LeaderboardType.PlayersLocal,
            LeaderboardButtonType.World => team ? LeaderboardType.TeamsWorld : LeaderboardType.PlayersWorld,
            LeaderboardButtonType.Masters => team ? LeaderboardType.TeamsMasters : LeaderboardType.PlayersMasters,
            LeaderboardButtonType.Friends => LeaderboardType.Friends,
            _ => LeaderboardType.None,
        };
    }

    /// <summary>The scope button a board lights.</summary>
    public static LeaderboardButtonType ScopeButton(LeaderboardType t) => t switch
    {
        LeaderboardType.TeamsLocal or LeaderboardType.PlayersLocal => LeaderboardButtonType.Local,
        LeaderboardType.PlayersMasters or LeaderboardType.TeamsMasters => LeaderboardButtonType.Masters,
        LeaderboardType.Friends => LeaderboardButtonType.Friends,
        _ => LeaderboardButtonType.World,
    };

    /// <summary>The kind button a board lights.</summary>
    public static LeaderboardButtonType KindButton(LeaderboardType t) =>
        IsTeamBoard(t) ? LeaderboardButtonType.Teams : t == LeaderboardType.Friends ? LeaderboardButtonType.Friends : LeaderboardButtonType.Players;

    /// <summary>
    /// Puts the player's own row (with the device's current score) in place of any stored one, sorts by score,
    /// highest first, and cuts. The sort is stable and the own row goes in last, so it comes after equal scores.
    /// An empty board stays empty: the player is never the only row.
    /// </summary>
    public static List<LeaderboardItem> MergeOwnAndSort(IReadOnlyList<LeaderboardItem> rows, LeaderboardUser me)
    {
        var list = rows.Where(r => r.user != null).ToList();
        if (list.Count == 0) return list;
        list.RemoveAll(r => r.user!.id == me.id);
        var own = new LeaderboardItem(Copy(me));
        list.Add(own);
        return Cut(list.OrderByDescending(r => r.user!.score).ToList(), own);
    }

    /// <summary>
    /// The same for the team boards: with a team id and a loaded team, the team's row is replaced by one with its
    /// current score and member count; without, the board is only sorted and cut.
    /// </summary>
    public static List<LeaderboardItem> MergeOwnTeamAndSort(IReadOnlyList<LeaderboardItem> rows, string? myTeamId, LeaderboardTeam? myTeam)
    {
        var list = rows.Where(r => r.team != null).ToList();
        if (list.Count == 0) return list;
        LeaderboardItem? own = null;
        if (!string.IsNullOrEmpty(myTeamId) && myTeam != null)
        {
            list.RemoveAll(r => r.team!.id == myTeamId);
            own = new LeaderboardItem(new LeaderboardTeam
            {
                id = myTeamId, name = myTeam.name, avatar = myTeam.avatar, memberCount = myTeam.memberCount, score = myTeam.score,
            });
            list.Add(own);
        }
        return Cut(list.OrderByDescending(r => r.team!.score).ToList(), own);
    }

    // The best MaxRows rows stay; the own row below them stays as one more (the "250+" row), so the 250th keeps
    // its place and the player still sees himself. Longer lists (the friends board, an old cache) are cut whole.
    private static List<LeaderboardItem> Cut(List<LeaderboardItem> sorted, LeaderboardItem? own)
    {
        if (sorted.Count <= MaxRows) return sorted;
        var at = own == null ? -1 : sorted.IndexOf(own);
        var kept = sorted.Take(MaxRows).ToList();
        if (at >= MaxRows) kept.Add(own!);
        return kept;
    }

    /// <summary>The rank text: the rank up to 250, "250+" below.</summary>
    public static string RankText(int rank) => rank > MaxRows ? MaxRows + "+" : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The rank badge's picture key: 1 to 3 for the podium, the player's own yellow one, else the plain one.</summary>
    public static string RankBadgeKey(int rank, bool isMine) =>
        "Textures/General/layout_badge_" + (rank is >= 1 and <= 3 ? rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : isMine ? "0_yellow" : "0");

    /// <summary>The badge picture key of a team avatar number.</summary>
    public static string TeamAvatarKey(int avatar) => Team.AvatarKey(avatar);

    /// <summary>Months of winners, newest first: by year, then by month (so December 2024 comes below February 2025).</summary>
    public static List<LeaderboardItem> NewestMonthFirst(IEnumerable<LeaderboardItem> months) =>
        months.Where(m => m.masters != null).OrderByDescending(m => m.masters!.year).ThenByDescending(m => m.masters!.month).ToList();

    /// <summary>A players month's podium: the players by score, highest first (the stored order may be any).</summary>
    public static IReadOnlyList<LeaderboardUser> PodiumUsers(LeaderboardMasters month) =>
        (month.users ?? Array.Empty<LeaderboardUser>()).Where(u => u != null).OrderByDescending(u => u.score).Take(3).ToList();

    /// <summary>A teams month's podium: the first three teams in their stored order.</summary>
    public static IReadOnlyList<LeaderboardTeam> PodiumTeams(LeaderboardMasters month) =>
        (month.teams ?? Array.Empty<LeaderboardTeam>()).Where(t => t != null).Take(3).ToList();

    private static LeaderboardUser Copy(LeaderboardUser u) => new()
    {
        id = u.id, username = u.username, teamAvatar = u.teamAvatar, teamId = u.teamId, score = u.score, teamName = u.teamName, country = u.country,
    };
}

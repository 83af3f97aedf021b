/*
 * Loads the country, world and winners boards from the cloud. The public fetch methods differ only
 * in the board type they pass to FetchBoard, which takes the query from LeaderboardQuery, turns
 * each document into a row with BoardRow, caches the rows through the host and reports them.
 * Completion gets true with rows, or false with an empty list when offline or when no document is
 * readable. A failed query goes to HandleFailure with a delegate that repeats the fetch.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// The leaderboard reads: players and teams of the player's country and of the world, best first, and the months
// of winners. Every read goes to the server and filters and orders only on fields every player may read.
public partial class FirestoreManager
{
    /// <summary>Documents a score board reads.</summary>
    public const int LeaderboardLimit = 250;

    /// <summary>
    /// Despite the name, no cached board is consulted: each call made online queries the server.
    /// The same holds for the other IfNeeded methods.
    /// </summary>
    public void FetchLocalLeaderboardIfNeeded(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.PlayersLocal, completion, 0);

    public void FetchGlobalLeaderboardIfNeeded(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.PlayersWorld, completion, 0);

    public void FetchLocalTeamBoardIfNeeded(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.TeamsLocal, completion, 0);

    public void FetchGlobalTeamBoardIfNeeded(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.TeamsWorld, completion, 0);

    /// <summary>
    /// Unlike the score boards, the masters queries have no limit, so the stored months all come
    /// back, each document becoming one row.
    /// </summary>
    public void FetchMasterUsers(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.PlayersMasters, completion, 0);

    public void FetchMasterTeams(Action<bool, List<LeaderboardItem>> completion) =>
        FetchBoard(LeaderboardType.TeamsMasters, completion, 0);

    /// <summary>The query of a board (the player's country for the local ones).</summary>
    public static CloudQuery LeaderboardQuery(LeaderboardType type, string? country) => type switch
    {
        LeaderboardType.PlayersLocal => new CloudQuery(USERS_COLLECTION_NAME).WhereEqualTo("country", country)
            .OrderByDescending("score").Limit(LeaderboardLimit),
        LeaderboardType.PlayersWorld => new CloudQuery(USERS_COLLECTION_NAME).OrderByDescending("score").Limit(LeaderboardLimit),
        LeaderboardType.TeamsLocal => new CloudQuery(TEAM_COLLECTION_NAME).WhereEqualTo("isDeleted", false)
            .WhereEqualTo("country", country).OrderByDescending("score").Limit(LeaderboardLimit),
        LeaderboardType.TeamsWorld => new CloudQuery(TEAM_COLLECTION_NAME).WhereEqualTo("isDeleted", false)
            .OrderByDescending("score").Limit(LeaderboardLimit),
        // Newest month first: the year decides before the month.
        LeaderboardType.PlayersMasters => new CloudQuery(MASTER_USERS_COLLECTION_NAME).OrderByDescending("year").OrderByDescending("month"),
        LeaderboardType.TeamsMasters => new CloudQuery(MASTER_TEAMS_COLLECTION_NAME).OrderByDescending("year").OrderByDescending("month"),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a cloud board"),
    };

    /// <summary>
    /// The last arm serves TeamsMasters; a type that is not a cloud board has already made
    /// LeaderboardQuery throw before a label is needed.
    /// </summary>
    private static string BoardErrorLabel(LeaderboardType type) => type switch
    {
        LeaderboardType.PlayersLocal => "FetchLocalLeaderboardError: {0}",
        LeaderboardType.PlayersWorld => "FetchGlobalLeaderboardError: {0}",
        LeaderboardType.TeamsLocal => "FetchLocalTeamBoardError: {0}",
        LeaderboardType.TeamsWorld => "FetchGlobalTeamBoardIfNeededError: {0}",
        LeaderboardType.PlayersMasters => "FetchMasterUsersError: {0}",
        _ => "FetchMasterTeamsError: {0}",
    };

    private void FetchBoard(LeaderboardType type, Action<bool, List<LeaderboardItem>> completion, int permissionRepeats)
    {
        // Answers at once and leaves the cached board as it was.
        if (!host.IsOnline)
        {
            completion(false, new List<LeaderboardItem>());
            return;
        }
        // The country is read again on each attempt, so a retry uses the current user's value. It
        // is null without a user and matters only to the local boards.
        db.Query(LeaderboardQuery(type, host.CurrentUser?.country), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, BoardErrorLabel(type), permissionRepeats, n => FetchBoard(type, completion, n));
                return;
            }
            var rows = new List<LeaderboardItem>();
            // Rows keep the query's order, which is the ranking. Unreadable documents are skipped,
            // so 250 documents with two bad ones give 248 rows.
            foreach (var doc in result.Value!.Documents)
                if (doc.Data is { } data && BoardRow(type, data) is { } row) rows.Add(row);
            // An empty result counts as failure and is not cached, so it cannot replace a board
            // cached earlier.
            if (rows.Count == 0)
            {
                completion(false, rows);
                return;
            }
            host.CacheLeaderboard(type, rows);
            completion(true, rows);
        });
    }

    /// <summary>One board row from a document; null for a document that cannot be read as one (logged).</summary>
    public static LeaderboardItem? BoardRow(LeaderboardType type, JObject data)
    {
        // Casting a JSON value of the wrong kind throws. Catching it per document costs one row
        // instead of the whole board; exception types not listed in the filter still propagate.
        try
        {
            switch (type)
            {
                // A missing number reads as 0 and a missing text as null, so an incomplete player
                // document still gives a row.
                case LeaderboardType.PlayersLocal or LeaderboardType.PlayersWorld or LeaderboardType.Friends:
                    return new LeaderboardItem(new LeaderboardUser
                    {
                        id = (string?)data["id"], username = (string?)data["username"], teamAvatar = (int?)data["teamAvatar"] ?? 0,
                        teamId = (string?)data["teamId"], score = (int?)data["score"] ?? 0, teamName = (string?)data["teamName"],
                        country = (string?)data["country"],
                    });
                // Teams have their own field names, such as name and avatar where players have
                // username and teamAvatar.
                case LeaderboardType.TeamsLocal or LeaderboardType.TeamsWorld:
                    return new LeaderboardItem(new LeaderboardTeam
                    {
                        id = (string?)data["id"], name = (string?)data["name"], avatar = (int?)data["avatar"] ?? 0,
                        memberCount = (int?)data["memberCount"] ?? 0, score = (int?)data["score"] ?? 0,
                    });
                // Reached by the two masters boards, whose documents each hold a month with its
                // winners.
                default:
                    var month = DocumentJson.ToRecord<LeaderboardMasters>(data);
                    // Both bounds belong to one pattern: months 0 and 13 are rejected, 1 and 12
                    // pass. This null is returned without a log entry.
                    if (month is null || month.month is < 1 or > 12) return null;
                    // Clears any place number read from the document, so stored numbers do not
                    // reach the board. Missing arrays and null entries are tolerated.
                    foreach (var u in month.users ?? Array.Empty<LeaderboardUser>()) if (u != null) u.orderNumber = 0;
                    foreach (var t in month.teams ?? Array.Empty<LeaderboardTeam>()) if (t != null) t.orderNumber = 0;
                    return new LeaderboardItem(month);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or OverflowException or Newtonsoft.Json.JsonException)
        {
            L.E("Leaderboard row unreadable (" + type + "): " + e.Message, true);
            return null;
        }
    }
}

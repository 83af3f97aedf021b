using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>
/// The sample world of the host's --show for the leaderboard and the invite popup: a player in Germany with a
/// team, a cloud store kept in memory that the job runner fills with simulated players and past winners, a few
/// teams, and friends taken from the simulated players.
/// </summary>
public static class SampleData
{
    public const string TeamId = "6a4c1f0e-3b5d-4f7a-9c2e-1d8b7a6f5e40";

    /// <summary>The sample player, its configuration (the shipped friends section) and the UI's door to it.</summary>
    public static User Player()
    {
        var user = Shell.LevelFlowGallery.SamplePlayer();
        user.username = "Robin";
        user.country = "DE";
        user.level = 24;
        user.score = 1180;
        user.teamId = TeamId;
        user.teamName = "Night Owls";
        user.teamAvatar = 1;
        user.friendInviteRewardIndex = 2;
        user.invitedUsersCount = 2;
        var config = UserServices.CurrentConfig() ?? new Data.Config.Config();
        var friends = ConfigDefaults.Friends();
        if (friends.invitationRewards is not { Length: > 0 }) friends = config.Friends ?? friends;
        config.Friends = friends;
        UserServices.CurrentConfig = () => config;
        return user;
    }

    /// <summary>Nicknames of the shipped remote values (the simulated players' names).</summary>
    public static string[] Nicknames() => ShippedNames("nicknames");

    /// <summary>The simulated teams' names of the shipped remote values.</summary>
    public static string[] ShippedTeamNames() => ShippedNames("teamNames");

    private static string[] ShippedNames(string list)
    {
        try
        {
            if (ContentPaths.TryResolve("RemoteConfig/values.json") is { } path
                && JObject.Parse(File.ReadAllText(path))["NickNames"]?[list] is JArray names)
                return names.Select(n => (string?)n ?? "").Where(n => n.Length > 0).ToArray();
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            L.E("Sample nicknames unreadable: " + e.Message, true);
        }
        return Array.Empty<string>();
    }

    // The other countries of the sample players (every second one plays in Germany); one the flags do not cover.
    private static readonly string[] Countries = { "FR", "TR", "NL", "BR", "ES", "IT", "US", "KE" };

    private static readonly string[] TeamNames = { "Night Owls", "Sunny Side", "Tile Tigers", "Match Makers", "Star Pilots", "Cozy Cats", "Lucky Clovers" };

    /// <summary>The names, team names and the country caption the samples show: data, the same in every language.</summary>
    public static IEnumerable<string> UntranslatedTexts() =>
        Nicknames().Concat(ShippedTeamNames()).Concat(TeamNames).Append(new User { country = "DE" }.GetCountryName()).Distinct();

    /// <summary>
    /// The sample rows of a board, built as the cloud's jobs build their simulated players (same ids, names and
    /// scores): sixty players in Germany and France, seven teams, three months of winners, five friends.
    /// </summary>
    public static List<LeaderboardItem> Rows(LeaderboardType type, DateTime now)
    {
        var names = Nicknames();
        var cfg = new SimulatedPlayersConfig();
        LeaderboardUser Sim(int n) => new()
        {
            id = SimulatedPlayersJob.SimulatedId(SimulatedPlayersJob.Seed(n)), username = names.Length == 0 ? "Mila" : names[n % names.Length],
            score = SimulatedPlayersJob.ScoreAt(SimulatedPlayersJob.Seed(n), now, cfg),
            teamId = n % 4 == 0 ? SimulatedPlayersJob.SimulatedId(900 + n % 7) : "", teamName = n % 4 == 0 ? TeamNames[n % 7] : "", teamAvatar = n % 7 + 1,
            country = n % 2 == 0 ? "DE" : Countries[n / 2 % Countries.Length],
        };
        IEnumerable<LeaderboardItem> Users(Func<int, bool> keep) =>
            Enumerable.Range(0, 60).Where(keep).Select(Sim).OrderByDescending(u => u.score).Select(u => new LeaderboardItem(u));
        switch (type)
        {
            case LeaderboardType.PlayersWorld: return Users(_ => true).ToList();
            case LeaderboardType.PlayersLocal: return Users(n => n % 2 == 0).ToList();
            case LeaderboardType.Friends: return Users(n => n % 11 == 3).ToList();
            case LeaderboardType.TeamsWorld or LeaderboardType.TeamsLocal:
                return TeamNames.Select((name, i) => new LeaderboardItem(new LeaderboardTeam
                {
                    id = i == 0 ? TeamId : SimulatedPlayersJob.SimulatedId(900 + i), name = name, avatar = i + 1,
                    score = 24_000 - i * 2_900, memberCount = 50 - i * 6,
                })).Where((_, i) => type == LeaderboardType.TeamsWorld || i % 2 == 0).ToList();
            case LeaderboardType.PlayersMasters or LeaderboardType.TeamsMasters:
                var months = Enumerable.Range(1, 3).Select(back =>
                {
                    var at = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(-back);
                    var end = at.AddMonths(1).AddSeconds(-1);
                    return type == LeaderboardType.PlayersMasters
                        ? new LeaderboardMasters
                        {
                            month = at.Month, year = at.Year,
                            users = Enumerable.Range(back * 17, 40).Select(n => { var u = Sim(n); u.score = SimulatedPlayersJob.ScoreAt(SimulatedPlayersJob.Seed(n), end, cfg); return u; }).ToArray(),
                        }
                        : new LeaderboardMasters
                        {
                            month = at.Month, year = at.Year,
                            teams = TeamNames.Skip(back - 1).Take(3).Select((name, i) => new LeaderboardTeam { id = "t" + i, name = name, avatar = back + i, memberCount = 40 - i, score = 30_000 - back * 1_000 - i * 4_000 }).ToArray(),
                        };
                });
                return LeaderboardBoards.NewestMonthFirst(months.Select(m => new LeaderboardItem(m)));
            default: return new List<LeaderboardItem>();
        }
    }

    /// <summary>Opens the Leaderboard tab alone on <paramref name="board"/>, filled with the sample rows at once.</summary>
    public static void ShowLeaderboard(UIController controller, LeaderboardType board)
    {
        var player = Player();
        var now = DateTime.UtcNow;
        LeaderboardPanel.OnlineSource = () => true;
        LeaderboardPanel.PlayerSource = () => player;
        LeaderboardPanel.CacheSource = (_, done) => done(new List<LeaderboardItem>());
        LeaderboardPanel.CloudSource = (type, done) => done(true, Rows(type, now));
        var rt = UiStyle.Stretched("LeaderboardPanel", controller.parent!);
        var panel = rt.gameObject.AddComponent<LeaderboardPanel>();
        panel.rectTransform = rt;
        panel.Build();
        panel.IsPanelDisplayed = true;
        panel.ReloadPanelData();
        panel.ChangeTab(board);
        L.E("Leaderboard sample shown: " + board);
    }

}

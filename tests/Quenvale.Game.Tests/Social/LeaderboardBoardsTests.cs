/*
 * Checks the leaderboard's rules as plain functions, with no panel or page involved. Small helpers
 * build rows that go through the merge, which puts the player's or team's current score into the
 * stored rows, sorts them and cuts the list. Further tests take the steps that follow from a
 * finished board: which board a button opens, which buttons light up, where the own row is pinned,
 * and how ranks, months and podiums are shown. Expected values are written out by hand, so a
 * change of a limit or a tie rule shows up as a changed number.
 */
using Quenvale.Game.Data.Database;
using Quenvale.Game.Social;

namespace Quenvale.Game.Tests.Social;

public class LeaderboardBoardsTests
{
    private static LeaderboardItem U(string id, int score) => new(new LeaderboardUser { id = id, username = id, score = score });

    private static LeaderboardItem T(string id, int score) => new(new LeaderboardTeam { id = id, name = id, score = score });

    /// <summary>
    /// The id "me" is what the merge tests search for, so the other helpers' rows must not use it
    /// unless a stored own row is wanted.
    /// </summary>
    private static LeaderboardUser Me(int score) => new() { id = "me", username = "me", score = score };

    /// <summary>
    /// Scores fall by 10 a row from 10,000, so p1 holds 9,990 and p100 holds 9,000. The own row's
    /// index is therefore the number of rows with at least its score: 9,975 lands behind p0, p1 and
    /// p2, at index 3.
    /// </summary>
    private static List<LeaderboardItem> Many(int count) => Enumerable.Range(0, count).Select(i => U("p" + i, 10_000 - i * 10)).ToList();

    // rows from the cloud, the player's device score → the board's length, the player's index, the last row's id
    public static TheoryData<int, int, int, int, string> MergeCases => new()
    {
        // 250 stored rows, the player ranks below them all: 250 rows stay and he is the 251st ("250+")
        { 250, 0, 251, 250, "me" },
        // the player inside the best 250: he takes one place and the 250th row drops
        { 250, 9_995, 250, 1, "p248" },
        // a short board: everybody stays
        { 5, 9_975, 6, 3, "p4" },
        // a long list (the friends board, an old cache) is cut whole, not by one row; p100 holds 9,000 too and stays first
        { 400, 9_000, 250, 101, "p248" },
        { 400, 0, 251, 250, "me" },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void The_own_row_merges_with_the_device_score_and_the_board_is_cut(int stored, int myScore, int length, int myIndex, string lastId)
    {
        // With 400 rows and a score of 9,000, p0 to p100 stay ahead, the player takes index 101,
        // and p101 to p248 fill the remaining 148 of the 250 places.
        var board = LeaderboardBoards.MergeOwnAndSort(Many(stored), Me(myScore));
        Assert.Equal(length, board.Count);
        // The index counts from zero, so 250 here is the 251st place.
        Assert.Equal(myIndex, board.FindIndex(r => r.user!.id == "me"));
        Assert.Equal(lastId, board[^1].user!.id);
        Assert.Single(board, r => r.user!.id == "me");
    }

    [Fact]
    public void A_stored_own_row_is_replaced_by_the_device_score_and_equal_scores_keep_the_player_after_them()
    {
        // The stored own row holds 999 and would lead the board if it survived. With the device
        // score of 50 it ties with "a" and "b" and has to come after both.
        var rows = new List<LeaderboardItem> { U("a", 50), U("me", 999), U("b", 50), U("c", 10) };
        var board = LeaderboardBoards.MergeOwnAndSort(rows, Me(50));
        Assert.Equal(new[] { "a", "b", "me", "c" }, board.Select(r => r.user!.id));
        Assert.Equal(50, board[2].user!.score);
        Assert.Equal(0, board[2].user!.orderNumber);
    }

    /// <summary>
    /// Without other rows the own row is not added either, so a board with no data does not turn
    /// into a board of one.
    /// </summary>
    [Fact]
    public void An_empty_board_stays_empty()
    {
        Assert.Empty(LeaderboardBoards.MergeOwnAndSort(new List<LeaderboardItem>(), Me(10)));
        Assert.Empty(LeaderboardBoards.MergeOwnTeamAndSort(new List<LeaderboardItem>(), "t", new LeaderboardTeam { score = 1 }));
    }

    [Fact]
    public void The_own_team_counts_with_its_loaded_score_and_without_a_team_the_board_is_only_sorted()
    {
        // The loaded score of 30 replaces the stored 1 and ties with "y", so the own team moves up
        // to second place, behind the team it equals.
        var rows = new List<LeaderboardItem> { T("x", 5), T("mine", 1), T("y", 30) };
        var withTeam = LeaderboardBoards.MergeOwnTeamAndSort(rows, "mine", new LeaderboardTeam { name = "Mine", score = 30, memberCount = 17 });
        Assert.Equal(new[] { "y", "mine", "x" }, withTeam.Select(r => r.team!.id));
        // The member count is set only on the loaded team, so 17 shows that more than the score is
        // taken over.
        Assert.Equal(17, withTeam[1].team!.memberCount);

        // The same list goes in again, and "mine" is last with its stored score of 1. That holds
        // only if the first merge left the stored row's score as it was.
        var without = LeaderboardBoards.MergeOwnTeamAndSort(rows, null, null);
        Assert.Equal(new[] { "y", "x", "mine" }, without.Select(r => r.team!.id));
    }

    // button, board shown → board opened (last team board TeamsLocal, last player board PlayersWorld)
    public static TheoryData<LeaderboardButtonType, LeaderboardType, LeaderboardType> ChoiceCases => new()
    {
        { LeaderboardButtonType.Local, LeaderboardType.TeamsWorld, LeaderboardType.TeamsLocal },
        { LeaderboardButtonType.Local, LeaderboardType.PlayersWorld, LeaderboardType.PlayersLocal },
        { LeaderboardButtonType.Local, LeaderboardType.Friends, LeaderboardType.PlayersLocal },
        { LeaderboardButtonType.Masters, LeaderboardType.TeamsLocal, LeaderboardType.TeamsMasters },
        { LeaderboardButtonType.Masters, LeaderboardType.PlayersLocal, LeaderboardType.PlayersMasters },
        { LeaderboardButtonType.World, LeaderboardType.TeamsMasters, LeaderboardType.TeamsWorld },
        { LeaderboardButtonType.Players, LeaderboardType.TeamsLocal, LeaderboardType.PlayersWorld },
        { LeaderboardButtonType.Teams, LeaderboardType.PlayersMasters, LeaderboardType.TeamsLocal },
        { LeaderboardButtonType.Friends, LeaderboardType.TeamsWorld, LeaderboardType.Friends },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void A_button_opens_the_board_of_the_kind_shown(LeaderboardButtonType button, LeaderboardType shown, LeaderboardType opened)
    {
        // Scope buttons keep the kind of board shown, and Friends counts as a player board.
        // Players and Teams go back to the remembered board of their kind instead of keeping the
        // scope: from TeamsLocal, Players opens PlayersWorld, not PlayersLocal.
        Assert.Equal(opened, LeaderboardBoards.Choose(button, shown, LeaderboardType.TeamsLocal, LeaderboardType.PlayersWorld));
    }

    [Theory]
    [InlineData(LeaderboardType.TeamsLocal, LeaderboardButtonType.Local, LeaderboardButtonType.Teams)]
    [InlineData(LeaderboardType.PlayersMasters, LeaderboardButtonType.Masters, LeaderboardButtonType.Players)]
    [InlineData(LeaderboardType.Friends, LeaderboardButtonType.Friends, LeaderboardButtonType.Friends)]
    [InlineData(LeaderboardType.None, LeaderboardButtonType.World, LeaderboardButtonType.Players)]
    public void A_board_lights_its_scope_and_kind_buttons(LeaderboardType board, LeaderboardButtonType scope, LeaderboardButtonType kind)
    {
        // Friends is its own scope and its own kind, and None falls back to the World and Players
        // buttons.
        Assert.Equal(scope, LeaderboardBoards.ScopeButton(board));
        Assert.Equal(kind, LeaderboardBoards.KindButton(board));
    }

    // rows 100, own index, first and last row in view, team board, member → place
    [Theory]
    [InlineData(40, 0, 8, false, false, PinnedRowPlace.Bottom)]
    [InlineData(40, 50, 58, false, false, PinnedRowPlace.Top)]
    [InlineData(40, 40, 48, false, false, PinnedRowPlace.Top)]
    [InlineData(40, 35, 40, false, false, PinnedRowPlace.Bottom)]
    [InlineData(40, 35, 45, false, false, PinnedRowPlace.Hidden)]
    [InlineData(0, 0, 8, false, false, PinnedRowPlace.Hidden)]
    [InlineData(99, 92, 99, false, false, PinnedRowPlace.Hidden)]
    [InlineData(-1, 0, 8, false, false, PinnedRowPlace.Hidden)]
    [InlineData(40, 0, 8, true, false, PinnedRowPlace.Hidden)]
    [InlineData(40, 0, 8, true, true, PinnedRowPlace.Bottom)]
    public void The_own_row_is_pinned_at_the_edge_it_left(int myIndex, int first, int last, bool teamBoard, bool member, PinnedRowPlace place)
    {
        // The first three arguments are held at values that permit pinning, so the rest decide. A
        // row exactly at the edge of the view counts as having left it: index 40 with rows 40 to
        // 48 in view pins at the top. The board's very first and last rows are the exception, as
        // index 0 with rows 0 to 8 in view stays hidden. A team board pins only for a member.
        Assert.Equal(place, PinnedRow.Place(false, 100, true, myIndex, first, last, teamBoard, member));
    }

    [Fact]
    public void Masters_boards_and_single_row_boards_pin_nothing()
    {
        // Index 40 with rows 0 to 8 in view would pin at the bottom; here and in the last
        // assertion a single changed flag hides it.
        Assert.Equal(PinnedRowPlace.Hidden, PinnedRow.Place(true, 100, true, 40, 0, 8, false, false));
        Assert.Equal(PinnedRowPlace.Hidden, PinnedRow.Place(false, 1, true, 0, 0, 0, false, false));
        Assert.Equal(PinnedRowPlace.Hidden, PinnedRow.Place(false, 100, false, 40, 0, 8, false, false));
    }

    [Theory]
    [InlineData(1, false, "1", "Textures/General/layout_badge_1")]
    [InlineData(3, true, "3", "Textures/General/layout_badge_3")]
    [InlineData(40, true, "40", "Textures/General/layout_badge_0_yellow")]
    [InlineData(250, false, "250", "Textures/General/layout_badge_0")]
    [InlineData(251, true, "250+", "Textures/General/layout_badge_0_yellow")]
    public void Rank_texts_and_badges(int rank, bool mine, string text, string badge)
    {
        // Ranks count from one. 250 is still written out and 251 becomes "250+", which fits a
        // board whose own row may stand one place below the 250 kept.
        Assert.Equal(text, LeaderboardBoards.RankText(rank));
        // Ranks 1 and 3 use their own badge even for the player's row; the yellow badge marks the
        // own row only among the plain ones.
        Assert.Equal(badge, LeaderboardBoards.RankBadgeKey(rank, mine));
    }

    [Fact]
    public void Months_of_winners_come_newest_first_by_year_then_month()
    {
        LeaderboardItem M(int y, int m) => new(new LeaderboardMasters { year = y, month = m });
        // December 2024 has the highest month number, so sorting by month before year would
        // wrongly put it first.
        var sorted = LeaderboardBoards.NewestMonthFirst(new[] { M(2024, 12), M(2025, 2), M(2023, 1), M(2025, 1) });
        Assert.Equal(new[] { "2025-2", "2025-1", "2024-12", "2023-1" }, sorted.Select(i => i.masters!.year + "-" + i.masters.month));
    }

    [Fact]
    public void A_players_podium_goes_by_score_and_a_teams_podium_by_stored_order()
    {
        // The users are stored out of score order and there are four of them, so the podium has to
        // sort and then drop "d", the lowest. The teams are stored with the lower score first to
        // show that their order is left alone.
        var month = new LeaderboardMasters
        {
            users = new[] { new LeaderboardUser { id = "b", score = 5 }, new LeaderboardUser { id = "a", score = 90 }, new LeaderboardUser { id = "c", score = 7 }, new LeaderboardUser { id = "d", score = 1 } },
            teams = new[] { new LeaderboardTeam { id = "t2", score = 1 }, new LeaderboardTeam { id = "t1", score = 9 } },
        };
        Assert.Equal(new[] { "a", "c", "b" }, LeaderboardBoards.PodiumUsers(month).Select(u => u.id));
        // Two teams give two places; the podium is not padded to three.
        Assert.Equal(new[] { "t2", "t1" }, LeaderboardBoards.PodiumTeams(month).Select(t => t.id));
    }
}

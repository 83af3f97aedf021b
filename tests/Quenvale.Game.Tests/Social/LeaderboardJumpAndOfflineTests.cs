/*
 * Runs a real LeaderboardPanel in the UI fixture with its online check, player, cache and cloud
 * replaced by delegates. These sources are static and read this class's fields when called, so a
 * test changes the online flag or the cloud rows and then reloads the panel or changes its tab.
 * The fake answers arrive inside the call itself; running frames or seconds afterwards lets the
 * panel lay out, scroll and fade. The last two theories need no board data: they fill single rows
 * and compare their pictures with the shared picture lookup.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Social;

/// <summary>The board's jump buttons, its offline toasts, the team card of a row, and the pictures of its rows.</summary>
public sealed class LeaderboardJumpAndOfflineTests : UiFixture
{
    private readonly User _me = User.CreateNew("jump");
    private readonly LeaderboardPanel _panel;
    /// <summary>
    /// A board type without an entry is answered with an empty list, which is how the offline
    /// theory gets its empty PlayersLocal board.
    /// </summary>
    private readonly Dictionary<LeaderboardType, List<LeaderboardItem>> _cloud = new();
    /// <summary>
    /// Read again at each online check, so a test can go offline between a request and its answer.
    /// </summary>
    private bool _online = true;

    public LeaderboardJumpAndOfflineTests()
    {
        Initialise();
        _me.username = "Me";
        _me.country = "DE";
        // The lowest of the 40 cloud rows has 961 points, so a score of 0 puts the player last, at
        // index 40.
        _me.score = 0;
        UiServices.CurrentUser = () => _me;
        // Cleared so that Toast can only report a message raised after this point.
        App.snackbars = null;
        LeaderboardPanel.OnlineSource = () => _online;
        LeaderboardPanel.PlayerSource = () => _me;
        // The cache answers at once with nothing, so the rows on the board come from the cloud
        // source.
        LeaderboardPanel.CacheSource = (_, done) => done(new List<LeaderboardItem>());
        // ToList hands out a new list on each fetch, so sorting or cutting it cannot disturb the
        // rows kept for the next one.
        LeaderboardPanel.CloudSource = (type, done) => done(true, _cloud.TryGetValue(type, out var rows) ? rows.ToList() : new List<LeaderboardItem>());
        _cloud[LeaderboardType.PlayersWorld] = Players(40);
        var rt = UiStyle.Stretched("Board", Controller.parent!);
        _panel = rt.gameObject.AddComponent<LeaderboardPanel>();
        _panel.Build();
        // Several tests depend on this: the offline toast is expected only while the tab is on
        // screen.
        _panel.IsPanelDisplayed = true;
    }

    public override void Dispose()
    {
        // The sources are static and their lambdas hold on to this instance, so leaving them set
        // would feed this test's player and rows to whichever test runs next.
        LeaderboardPanel.OnlineSource = null;
        LeaderboardPanel.PlayerSource = null;
        LeaderboardPanel.CacheSource = null;
        LeaderboardPanel.CloudSource = null;
        LeaderboardPanel.TeamSource = null;
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Scores fall from 1,000 by one a row, and the avatar numbers run from 1 to 16 and then start
    /// over, so row 16 has avatar 1 again.
    /// </summary>
    private static List<LeaderboardItem> Players(int n) => Enumerable.Range(0, n)
        .Select(i => new LeaderboardItem(new LeaderboardUser { id = "p" + i, username = "P" + i, score = 1000 - i, teamId = "t" + i, teamAvatar = i % 16 + 1 }))
        .ToList();

    /// <summary>
    /// The newest message, or null when there is no list or it is empty.
    /// </summary>
    private string? Toast => App.snackbars?.LastOrDefault()?.mMessage;

    [Fact]
    public void Each_jump_button_scrolls_to_its_end_row_without_taking_taps_on_the_way_and_the_buttons_fade_after_scrolling()
    {
        _panel.ReloadPanelData();
        Frames(2);
        // The 40 cloud rows and the player's own row, which the panel merges in.
        Assert.Equal(41, _panel.Leaderboard.Count);
        // The player (score 0) is last; the top of the board is in view.
        Assert.Equal(40, _panel.mMyIndex);
        Assert.Equal(0, _panel.RowsInView().first);
        // The pair is the button to the top, then the button to the bottom; at the top of the
        // board only the second has somewhere to go.
        Assert.Equal((false, true), _panel.JumpButtonsShown);
        Assert.Equal(1f, _panel.JumpButtonsAlpha);

        // The target is a row index, so the last of 41 rows is 40.
        Assert.Equal(40, _panel.JumpTarget(top: false));
        _panel.Jump(top: false);
        GameLoop.RunSeconds(0.5f);
        // The jump is still under way after half a second, and the buttons take no taps until it
        // ends.
        Assert.False(_panel.JumpButtonsInteractable);
        var halfway = _panel.RowsInView();
        // Rows strictly between the two ends show that the list really scrolls and is not set to
        // its end at once.
        Assert.True(halfway.first > 0 && halfway.last < 40, $"half way the list is between its ends: {halfway}");
        // Brings the time since the jump began to 1.1 s, by which the scroll is over.
        GameLoop.RunSeconds(0.6f);
        Assert.True(_panel.JumpButtonsInteractable);
        Assert.Equal(40, _panel.RowsInView().last);
        Assert.Equal((true, false), _panel.JumpButtonsShown);
        // The own row is in view at the bottom now, so nothing is pinned.
        Assert.Equal(PinnedRowPlace.Hidden, _panel.pinnedPlace);

        // 1 s after the last scroll the buttons fade out in 0.3 s.
        GameLoop.RunSeconds(0.9f);
        // About 2 s after the jump began the buttons are still fully visible; the next half second
        // covers the rest of the wait and the whole fade.
        Assert.Equal(1f, _panel.JumpButtonsAlpha);
        GameLoop.RunSeconds(0.5f);
        Assert.Equal(0f, _panel.JumpButtonsAlpha);

        Assert.Equal(0, _panel.JumpTarget(top: true));
        // Jump is called directly, so it works although the buttons have faded out, and it must
        // leave them tappable again.
        _panel.Jump(top: true);
        GameLoop.RunSeconds(1.1f);
        Assert.Equal(0, _panel.RowsInView().first);
        // The own row at index 40 is below the view again, so its pinned copy returns at the
        // bottom edge.
        Assert.Equal(PinnedRowPlace.Bottom, _panel.pinnedPlace);
        Assert.True(_panel.JumpButtonsInteractable);
    }

    [Fact]
    public void A_row_menu_fades_the_jump_buttons_out()
    {
        _panel.ReloadPanelData();
        Frames(2);
        Assert.Equal(1f, _panel.JumpButtonsAlpha);
        _panel.DisableJumpDataButton();
        // Just over the 0.3 s fade: a row menu starts it at once, without the one-second wait that
        // follows a scroll.
        GameLoop.RunSeconds(0.35f);
        Assert.Equal(0f, _panel.JumpButtonsAlpha);
    }

    public static TheoryData<string, bool, bool, bool, string?> OfflinePaths => new()
    {
        // path, another board has rows, the tab is on screen, the fetch was sent online, expected toast
        { "local stage, offline, other boards cached", true, true, false, ScriptLocalization.TEAMS_NO_CONNECTION },
        { "local stage, offline, tab not on screen", true, false, false, null },
        { "local stage, offline, nothing anywhere (the offline view shows instead)", false, true, false, null },
        { "cloud fetch failed after going offline", true, true, true, ScriptLocalization.TEAMS_NO_CONNECTION },
        { "cloud fetch failed, tab not on screen", true, false, true, null },
    };

    [Theory]
    [MemberData(nameof(OfflinePaths))]
    public void An_empty_board_tells_the_player_it_is_offline_on_each_path(string path, bool otherBoardHasRows, bool tabShown, bool sentOnline, string? expected)
    {
        if (otherBoardHasRows)
        {
            // Has to run while still online, because it loads the PlayersWorld rows that make
            // another board non-empty.
            _panel.ReloadPanelData();
            Frames(2);
            Assert.NotEmpty(_panel.Leaderboard);
        }
        // Drops anything raised by the loading above, so the toast checked below belongs to the
        // tab change.
        App.snackbars = null;
        _panel.IsPanelDisplayed = tabShown;
        if (sentOnline)
        {
            // The request leaves online; the answer is a failure that comes back offline.
            LeaderboardPanel.CloudSource = (_, done) =>
            {
                // Going offline inside the answer lets the request pass the online check first;
                // setting the flag earlier would test the local stage again.
                _online = false;
                done(false, new List<LeaderboardItem>());
            };
        }
        else _online = false;
        // PlayersLocal has rows neither in the cache nor in the cloud, so the board ends up empty
        // on each path.
        _panel.ChangeTab(LeaderboardType.PlayersLocal);
        Frames(2);
        Assert.Empty(_panel.Leaderboard);
        // Assert.True is used for its message, which names the failing path and the toast actually
        // found.
        Assert.True(expected == Toast, path + ": toast " + (Toast ?? "none"));
    }

    [Fact]
    public void View_team_offline_says_so_and_online_opens_the_rows_team_card_that_returns_to_the_board()
    {
        var row = new LeaderboardItem(new LeaderboardUser { id = "p1", username = "P1", teamId = "team-7", teamName = "Owls", teamAvatar = 7 });
        var asked = new List<string>();
        // Records each requested team id and answers at once, so the list shows whether a request
        // was made at all.
        LeaderboardPanel.TeamSource = (id, done) =>
        {
            asked.Add(id);
            done(new Team { id = id, name = "Owls", avatar = 7 });
        };

        _online = false;
        _panel.ViewTeam(row);
        Assert.Equal(ScriptLocalization.TEAMS_NO_CONNECTION, Toast);
        // The online check comes before the request: offline there is a toast and no fetch.
        Assert.Empty(asked);

        _online = true;
        _panel.ViewTeam(row);
        Frames(2);
        Assert.Equal(new[] { "team-7" }, asked);
        var card = UIController.GetPage<TeamInfoPopup>();
        Assert.NotNull(card);
        Assert.Equal("team-7", card!.team?.id);
        // Hiding the card is what triggers the return to the board, and the log line checked next
        // is the sign that it happened.
        UIController.HidePage<TeamInfoPopup>();
        Frames(1);
        Assert.Contains(LogSink.Infos, l => l.Contains("back from the team card", StringComparison.Ordinal));

        // A team row opens its own team.
        _panel.ViewTeam(new LeaderboardItem(new LeaderboardTeam { id = "team-9", name = "Bees", avatar = 2 }));
        // A team row has no player, so the id asked for must come from the team itself.
        Assert.Equal("team-9", asked.Last());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(0)]
    [InlineData(40)]
    public void Rows_show_the_teams_tab_badge_of_the_avatar_number(int avatar)
    {
        // The shared lookup supplies the expected picture and ground colour, so both row kinds are
        // held to one source. For 0 and 40, outside the 1 to 16 used for the board's rows, they
        // must show whatever that lookup falls back to.
        var (picture, ground) = GamePictures.ForTeamAvatar(avatar);
        Assert.Equal(Team.AvatarKey(avatar), LeaderboardBoards.TeamAvatarKey(avatar));

        var teamRow = LeaderboardTeamItemLayout.Create(Controller.parent!);
        teamRow.FillContent(new LeaderboardTeam { id = "t", name = "T", avatar = avatar }, 3, null, null);
        // Same compares references: the row must use the very sprite of the lookup, not an equal
        // copy.
        Assert.Same(picture, teamRow.imgAvatar.sprite);
        Assert.Equal(ground, teamRow.imgAvatarGround.color);

        var playerRow = LeaderboardUserItemLayout.Create(Controller.parent!);
        playerRow.FillContent(new LeaderboardUser { id = "u", username = "U", teamId = "t", teamAvatar = avatar }, 3, false, null, "me");
        Assert.Same(picture, playerRow.imageAvatar.sprite);
        Assert.Equal(ground, playerRow.imgAvatarGround.color);
    }

    [Theory]
    [InlineData("DE", "flag_de")]
    [InlineData("tr", "flag_tr")]
    [InlineData(" BR ", "flag_br")]
    [InlineData("ZZ", LeaderboardPictures.NoFlag)]
    [InlineData("DEU", LeaderboardPictures.NoFlag)]
    [InlineData("", LeaderboardPictures.NoFlag)]
    [InlineData(null, LeaderboardPictures.NoFlag)]
    public void A_player_row_shows_the_flag_of_its_country_and_a_plain_flag_for_any_other(string? country, string expected)
    {
        // The code is trimmed and lower-cased, so " BR " gives "flag_br". "ZZ" has the right
        // length but still gets the plain flag, as do a three-letter code, an empty one and null.
        Assert.Equal(expected, LeaderboardPictures.FlagName(country));
        // Makes sure the expected name has a picture before the row's sprite is compared with it.
        Assert.True(GamePictures.Has(expected), expected + " is in the shipped atlas");
        var row = LeaderboardUserItemLayout.Create(Controller.parent!);
        row.FillContent(new LeaderboardUser { id = "u", username = "U", country = country }, 5, false, null, "me");
        Assert.Same(GamePictures.Picture(expected), row.imgFlag.sprite);
    }
}

using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// What a player types into the team inputs is stored for other players to see: each real input of the Teams tab,
/// the create form and the editor refuses, with the not-supported toast, what the game cannot draw.
/// </summary>
public class TeamInputFilterTests : FoundationFixture
{
    private readonly UIController _ui;
    private readonly TeamsPanel _panel;

    public TeamInputFilterTests()
    {
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        _ui = UIController.Create();
        _ui.Initialise();
        _ui.InitialisePages();
        _panel = GameObject.CreateUI("Tab").AddComponent<TeamsPanel>();
        _panel.Build();
    }

    public override void Dispose()
    {
        EngineObject.Destroy(_ui.gameObject);
        EngineObject.Destroy(_panel.gameObject);
        GameLoop.RunFrames(1);
        base.Dispose();
    }

    private InputField Input(string which)
    {
        switch (which)
        {
            case "search":
                _panel.ShowTeamsItem(TeamsPanel.TeamsItem.Search);
                return _panel.searchInput!;
            case "chat":
                _panel.ShowTeamsItem(TeamsPanel.TeamsItem.MyTeam);
                return _panel.messageInput!;
            default:
                UIController.ShowPage<CreateTeamPopup>(p => p.Init());
                GameLoop.RunFrames(1);
                var form = UIController.GetPage<CreateTeamPopup>()!;
                return which == "name" ? form.nameInput! : form.descInput!;
        }
    }

    [Theory]
    // Names, descriptions and searches: the letters of the game's languages, no control characters, no symbols,
    // nothing outside the font.
    [InlineData("name", "Ğüzel Takım", "Ğüzel Takım", false)]
    [InlineData("name", "Owls\u0007\u001b", "Owls", false)]
    [InlineData("name", "Owls🦉", "Owls", true)]
    [InlineData("name", "Owls漢", "Owls", true)]
    [InlineData("desc", "Wir spielen täglich", "Wir spielen täglich", false)]
    [InlineData("desc", "Daily\u200B play", "Daily play", true)]
    [InlineData("search", "ow<l>", "owl", true)]
    // The chat takes punctuation, and any letter the font has, but nothing it cannot draw.
    [InlineData("chat", "Who needs a life? (me!)", "Who needs a life? (me!)", false)]
    [InlineData("chat", "Привет", "Привет", false)]
    [InlineData("chat", "hi 漢字", "hi ", true)]
    [InlineData("chat", "gg 🎉", "gg ", true)]
    public void Each_team_input_keeps_what_the_game_can_draw_and_refuses_the_rest_with_the_toast(string which, string typed, string kept, bool refused)
    {
        var input = Input(which);
        App.snackbars?.Clear();
        input.Type(typed);

        Assert.Equal(kept, input.text);
        var toast = App.snackbars is { Count: > 0 } bars ? bars[^1].mMessage : null;
        Assert.Equal(refused ? ScriptLocalization.INPUT_NOT_SUPPORTED_SNACKBAR : null, toast);
    }

    [Fact]
    public void The_shipped_font_is_what_decides_a_glyph()
    {
        Assert.True(InputValidator.FontHasGlyph('ğ'));
        Assert.False(InputValidator.FontHasGlyph('漢'));
        InputValidator.SetFontCoverageForTests(c => c != 'ğ');
        try
        {
            Assert.Equal('\0', InputValidator.OnValidateInput("", 0, 'ğ'));
        }
        finally
        {
            InputValidator.SetFontCoverageForTests(null);
        }
    }
}

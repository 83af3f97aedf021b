using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Debug;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class DebugOptionsTests : SettingsFixture
{
    public override void Dispose()
    {
        DebugOptions.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_production_build_has_no_options_no_settings_button_and_no_panel()
    {
        DebugOptions.Register(null, isProduction: true);
        Assert.Empty(DebugOptions.All);
        Assert.Null(Open<SettingsPopup>().btnDebug);
        Assert.True(ScreenGallery.Show("DebugOptionsPopup"));
        Frames(2);
        Assert.Null(UIController.GetPage<DebugOptionsPopup>());
    }

    [Fact]
    public void A_testers_build_lists_the_options_by_category_and_an_action_acts_on_the_player()
    {
        DebugOptions.Register(null, isProduction: false);
        Assert.NotNull(Open<SettingsPopup>().btnDebug);
        var panel = Open<DebugOptionsPopup>();
        Assert.Equal(["POPUPS", "Resource", "Inventory", "No Ads", "User", "Level", "Language", "Notifications", "Puzzle Calendar"],
            DebugOptions.All.Select(o => o.Category).Distinct());

        var stars = Player.stars;
        panel.rows.Single(r => r.Option.Name == "Add Star 10").Button!.onClick.Invoke();
        Assert.Equal(stars + 10, Player.stars);
        Assert.Equal("Pending: none", panel.rows.Single(r => r.Option.Name == "Pending").Text.text);
    }
}

/*
 * Feeds offer activations and deactivations straight into a home panel and checks which offer
 * button is visible, which offer it holds and what a tap on the walk of fame button does. Running
 * creates an offer together with an open time window, and the panel reads the windows through a
 * hook set in the constructor. The panel is built only after the hooks are in place. Dispose puts
 * the static hooks back.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The home panel turns the offer manager's announcements into its offer buttons.</summary>
public sealed class HomeOfferButtonsTests : UiFixture
{
    private readonly MainMenuPanel panel;
    private readonly int now;
    private readonly List<OfferActivity> windows = new();
    private readonly Func<bool> previousRemote = TimedOfferButton.IsRemoteConfig;

    public HomeOfferButtonsTests()
    {
        Initialise();
        now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        TimedOfferButton.IsRemoteConfig = () => true;
        // Makes a new array at each call, so windows that Running adds after the panel was built
        // are seen too.
        ConfigBindings.OfferActivities = () => windows.ToArray();
        WalkOfFamePopup.Section = () => new WalkOfFameConfig { rewards = [new WalkOfFameItemConfig { id = "w", index = 0 }] };
        var root = UiStyle.Element("Home", UIController.instance!.parent!, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1080, 1920));
        panel = root.gameObject.AddComponent<MainMenuPanel>();
        panel.Build();
    }

    public override void Dispose()
    {
        TimedOfferButton.IsRemoteConfig = previousRemote;
        WalkOfFamePopup.Section = () => Config.Current?.WalkOfFame;
        ConfigBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Registers a window from ten seconds ago to one hour ahead before returning the offer, so the
    /// offer is already running when a test announces it.
    /// </summary>
    private OfferConfig Running(string id, OfferType type)
    {
        windows.Add(new OfferActivity { offerId = id, startTime = now - 10, endTime = now + 3600 });
        return new OfferConfig { id = id, type = type, duration = 3600, purchaseLimit = 1, storeItems = [id + "_1", id + "_2"] };
    }

    private OfferButton Button(OfferType type) => type switch
    {
        OfferType.Single => panel.singleOfferButton!,
        OfferType.ChooseOne => panel.chooseOneButton!,
        OfferType.EndlessSale => panel.endlessSale!,
        _ => panel.walkOfFame!,
    };

    [Theory]
    [InlineData(OfferType.Single)]
    [InlineData(OfferType.ChooseOne)]
    [InlineData(OfferType.EndlessSale)]
    [InlineData(OfferType.WalkOfFame)]
    public void ADeactivationHidesAButtonOnlyWhenItConcernsTheOfferTheButtonShows(OfferType type)
    {
        var shown = Running("shown", type);
        // Same type and same window as the shown offer, so only the offer's identity can tell the
        // two apart.
        var other = Running("other", type);
        var button = Button(type);

        panel.OnOfferActivated(shown);
        Assert.True(button.goThis!.activeSelf);
        Assert.Same(shown, button.offerConfig);

        // Another offer of the same type ending leaves the shown one alone.
        panel.OnOfferDeactivated(other);
        Assert.True(button.goThis.activeSelf);
        Assert.Same(shown, button.offerConfig);

        panel.OnOfferDeactivated(shown);
        Assert.False(button.goThis.activeSelf);
        Assert.Null(button.offerConfig);
    }

    /// <summary>
    /// The level is compared inclusively: 12 passes a minimum of 12, and 11 does not. The last case
    /// has level to spare, so the closed window alone must keep the walk shut.
    /// </summary>
    [Theory]
    [InlineData(true, 12, true)]    // the section's window open, the level reached: the walk opens
    [InlineData(true, 11, false)]   // below the section's level: the toast names it
    [InlineData(false, 30, false)]  // the section's window closed
    public void TheWalkOfFameButtonOpensTheWalkOnlyWhileItsSectionRunsForThePlayersLevel(bool open, int level, bool opens)
    {
        var player = new Quenvale.Game.Tests.Configuration.FakePlayer { level = level };
        ConfigBindings.Player = () => player;
        var section = new WalkOfFameConfig
        {
            minLevel = 12, startTime = open ? now - 100 : now + 100, endTime = now + 3600,
            rewards = [new WalkOfFameItemConfig { id = "w", index = 0 }],
        };
        WalkOfFamePopup.Section = () => section;
        panel.OnOfferActivated(Running("walk", OfferType.WalkOfFame));
        // Holds in all three cases: the running offer shows the button, while the section's window
        // and level are judged at the tap.
        Assert.True(panel.walkOfFame!.goThis!.activeSelf);

        panel.SetAnimating(false);   // the panel at rest, taking taps
        panel.walkOfFame.button!.onClick.Invoke();
        Frames(2);

        Assert.Equal(opens, UIController.GetPage<WalkOfFamePopup>() is { IsPageDisplayed: true });
        var toast = Quenvale.Game.Shell.App.snackbars?.LastOrDefault(b => b);
        // The toast names level 12 in both refused cases, also when the level is high enough and
        // the window is what is closed. With no toast the comparison gives false, which is what
        // the opening case expects.
        Assert.Equal(!opens, toast?.mMessage.Contains("12") == true);
    }
}

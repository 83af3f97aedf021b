using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>Each event popup's watch button asks for its rewarded ad from the location its analytics are sent under.</summary>
public sealed class PopupAdLocationTests : UiFixture
{
    public PopupAdLocationTests()
    {
        Initialise();
        App.snackbars = null;
        AdManager.ServiceFactory = () => new LocalAdMediation();
        var user = User.CreateNew("ads");
        AdManager.Instance.IsOnline = () => true;
        AdManager.Instance.Player = () => user;
        // A wheel to show: without one the lucky spin closes before its button can be pressed.
        Config.SetRemoteForTests(new Config
        {
            LuckySpin = new LuckySpinConfig
            {
                targetStreaks = [new LuckySpinReward { rewardIndex = 0, rewards = Enumerable.Repeat(new Reward(ItemType.Token, 5), LuckySpinPopup.Slots).ToArray() }],
            },
        });
    }

    public override void Dispose()
    {
        AdManager.ServiceFactory = () => new LocalAdMediation();
        App.snackbars = null;
        Config.SetRemoteForTests(null);
        base.Dispose();
    }

    public static TheoryData<string, string> Popups => new()
    {
        // The lucky spin's ad is counted with the more-lives popup's: the location list has no spin of its own.
        { nameof(LuckySpinPopup), "MoreLivesPopup" },
        { nameof(VideoMeterPopup), "VideoMeterPopup" },
    };

    private static T Shown<T>(Action open) where T : UIPage
    {
        open();
        for (var i = 0; i < 10 && UIController.GetPage<T>() is null; i++) Frames();
        return UIController.GetPage<T>()!;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void The_watch_button_requests_the_ad_from_its_location(string popup, string location)
    {
        if (popup == nameof(LuckySpinPopup)) Shown<LuckySpinPopup>(LuckySpinPopup.Open).WatchAdButton();
        else Shown<VideoMeterPopup>(VideoMeterPopup.Open).WatchAdButton();
        Assert.True(AdManager.Instance.HasPendingRequest);
        Assert.Equal(location, LocationTypeNames.NameOf(AdManager.Instance.mLocationType));
    }
}

/*
 * Drives a SingleOfferButton frame by frame inside a test UI and checks when it shows, counts down
 * and reacts to taps. The constructor replaces static hooks with lambdas over this object's
 * fields, so a test steers the button by changing a field. Offer binds a matching activity window
 * as well as building the config, so it has to run before Initialize. Dispose puts the shared
 * hooks back so that they don't leak into later tests.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The home tab's timed offer button: shown for a running, purchasable offer, counting down, hiding itself at 0.</summary>
public sealed class OfferButtonTests : UiFixture
{
    private sealed class Listener : IEventButtonInteractableListener
    {
        public bool isButtonsInteractable { get; set; } = true;
    }

    private readonly Listener listener = new();
    private readonly SingleOfferButton button;
    private readonly List<StorePurchaseLog> logs = new();
    private readonly int now;
    private bool canTick = true;
    /// <summary>
    /// Saved by field initialisers, which run before the constructor body overwrites the static
    /// hooks.
    /// </summary>
    private readonly Func<bool> previousRemote = TimedOfferButton.IsRemoteConfig;
    private readonly Func<bool> previousTick = OfferButton.CanTick;

    public OfferButtonTests()
    {
        Initialise();
        now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        TimedOfferButton.IsRemoteConfig = () => true;
        OfferButton.CanTick = () => canTick;
        ConfigBindings.PurchaseLogs = () => logs.ToArray();
        var column = UiStyle.Element("Column", UIController.instance!.parent!, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 800));
        button = OfferButton.Create<SingleOfferButton>(column);
        button.SetInteractableListener(listener);
    }

    public override void Dispose()
    {
        TimedOfferButton.IsRemoteConfig = previousRemote;
        OfferButton.CanTick = previousTick;
        ConfigBindings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Each call rebinds the activities to one window that started 10 seconds ago, so the latest
    /// offer replaces the window of an earlier one.
    /// </summary>
    private OfferConfig Offer(string id, int endsIn)
    {
        ConfigBindings.OfferActivities = () => [new OfferActivity { offerId = id, startTime = now - 10, endTime = now + endsIn }];
        return new OfferConfig { id = id, type = OfferType.Single, duration = 100, purchaseLimit = 1, storeItems = [id + "_1"] };
    }

    [Fact]
    public void ShowsTheTimeLeftFromTheFirstFrameAndHidesItselfAtZero()
    {
        Assert.False(button.goThis!.activeSelf);
        // 3 * 3600 + 125 is 10925 seconds, or 3 h 2 min 5 s, hence the "3" expected in the first
        // text.
        button.Initialize(Offer("red", 3 * 3600 + 125));
        Assert.True(button.goThis.activeSelf);
        Assert.True(button.mIsTimerActive);
        Assert.Equal(now + 3 * 3600 + 125, button.endTime);
        var first = button.txtTimer!.text;
        Assert.Contains("3", first);

        // Away from the home tab the text stands still.
        canTick = false;
        WallClock.Advance(TimeSpan.FromSeconds(3600));
        Frames(40);
        Assert.Equal(first, button.txtTimer.text);
        canTick = true;
        Frames(40);
        Assert.NotEqual(first, button.txtTimer.text);

        // The 3600 seconds already passed plus these 7325 make 10925, which brings the countdown
        // to exactly 0.
        WallClock.Advance(TimeSpan.FromSeconds(2 * 3600 + 125));
        Frames(40);
        Assert.False(button.goThis.activeSelf);
    }

    [Fact]
    public void NoOfferOrOneBoughtUpHidesTheButtonAndStopsItsTimer()
    {
        var offer = Offer("red", 500);
        button.Initialize(offer);
        button.Initialize(null);
        Assert.False(button.goThis!.activeSelf);
        Assert.False(button.mIsTimerActive);

        // The id matches the offer's one store item and meets its purchase limit of 1, so the
        // button stays hidden although the window has 500 seconds left.
        logs.Add(new StorePurchaseLog { id = "red_1" });
        button.Initialize(offer);
        Assert.False(button.goThis.activeSelf);
    }

    [Fact]
    public void TapsOpenThePopupOnlyWhileTheHomePanelTakesThem()
    {
        button.Initialize(Offer("red", 500));
        // Changed after the listener was attached, so the button has to ask it at each tap rather
        // than remember an earlier answer.
        listener.isButtonsInteractable = false;
        button.button!.onClick.Invoke();
        Assert.Equal(0, button.clickCount);
        listener.isButtonsInteractable = true;
        button.button.onClick.Invoke();
        Frames(2);
        Assert.Equal(1, button.clickCount);
        Assert.True(UIController.GetPage<SingleOfferPopup>() is { IsPageDisplayed: true });
    }
}

/*
 * Checks when header icons start, land and report, by running the game loop for a set time and
 * reading the times and counts that callbacks and player events left behind. The constructor gives
 * the animation manager its targets, places a source element, and counts the user's coin and heart
 * events. The tests leave the user's balances alone, so those counts come from the animation code.
 * Times are taken relative to a start read at the beginning of a test, and compared with a
 * tolerance of a few frames because callbacks can run only on a frame.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The header fly-in on the fake clock: stagger, flight time, and the counter refreshed by the last icon only.</summary>
public sealed class HeaderAnimationTests : UiFixture
{
    private const float Frame = 1f / 60f;
    private readonly User user = User.CreateNew("fly");
    private readonly HeaderAnimationManager manager;
    private readonly RectTransform source;
    private int coinEvents, heartEvents;

    public HeaderAnimationTests()
    {
        Initialise();
        UiServices.CurrentUser = () => user;
        user.onCoinChangedAction.AddListener(() => coinEvents++);
        user.onHeartChangedAction.AddListener(() => heartEvents++);
        manager = HeaderAnimationManager.Instance;
        manager.coinTarget = UiStyle.Element("Coins", Controller.parent!, new Vector2(200, 850), new Vector2(130, 130));
        manager.heartTarget = UiStyle.Element("Hearts", Controller.parent!, new Vector2(-300, 850), new Vector2(150, 150));
        manager.inventoryTarget = UiStyle.Element("Play", Controller.parent!, new Vector2(0, -330), new Vector2(640, 200));
        manager.teamsCoinTarget = UiStyle.Element("TeamCoins", Controller.parent!, new Vector2(0, 600), new Vector2(100, 100));
        source = UiStyle.Element("Source", Controller.parent!, new Vector2(0, -200), new Vector2(200, 200));
    }

    /// <summary>
    /// A flight from the shared source element; amount is the number of icons in the path, as the
    /// test with three icons shows.
    /// </summary>
    private HeaderAnimationPath Path(HeaderAnimationTargetType type, int amount = 1) => new(type, source, amount, null, null);

    private static float Now => Time.time;

    /// <summary>
    /// Path i starts at 0.5 + 0.3 * i seconds, so the starts are 0.5, 0.8 and 1.1, and the landings
    /// 1.1, 1.4 and 1.7. The 2.5 s run covers them.
    /// </summary>
    [Fact]
    public void Three_paths_start_at_half_a_second_and_then_every_three_tenths_and_fly_six_tenths()
    {
        var t0 = Now;
        var starts = new float[3];
        var lands = new float[3];
        for (var i = 0; i < 3; i++)
        {
            // The callbacks run after the loop has ended and would share i, which is then 3 and
            // outside both arrays; the copy keeps each path's own index.
            var k = i;
            manager.Animate(Path(HeaderAnimationTargetType.Coin), k, () => lands[k] = Now - t0, () => starts[k] = Now - t0);
        }
        GameLoop.RunSeconds(2.5f);
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(starts[i], 0.5f + 0.3f * i - Frame, 0.5f + 0.3f * i + 2 * Frame);
            Assert.InRange(lands[i] - starts[i], 0.6f - Frame, 0.6f + 2 * Frame);
        }
    }

    /// <summary>
    /// The null entry is skipped without using up a start delay: the second coin path starts at 1.1
    /// s as third in line. Had null taken a turn, it would land at 2.0 s and miss the range below.
    /// </summary>
    [Fact]
    public void A_list_reports_each_path_and_completes_once_after_the_last_lands()
    {
        var t0 = Now;
        var landed = new List<HeaderAnimationTargetType>();
        var completions = new List<float>();
        manager.Animate([Path(HeaderAnimationTargetType.Coin), null, Path(HeaderAnimationTargetType.Heart), Path(HeaderAnimationTargetType.Coin)],
            landed.Add, () => completions.Add(Now - t0));
        GameLoop.RunSeconds(1.6f);
        Assert.Empty(completions); // the third path starts at 1.1 s and lands at 1.7 s
        GameLoop.RunSeconds(0.5f);
        Assert.Equal([HeaderAnimationTargetType.Coin, HeaderAnimationTargetType.Heart, HeaderAnimationTargetType.Coin], landed);
        Assert.Single(completions);
        Assert.InRange(completions[0], 1.7f - Frame, 1.7f + 3 * Frame);
    }

    [Fact]
    public void Only_the_last_icon_of_a_path_refreshes_the_counter_when_it_lands()
    {
        var done = 0;
        manager.Animate(Path(HeaderAnimationTargetType.Coin, 3), 0, () => done++);
        GameLoop.RunFrames(2);
        Assert.Equal(3, manager.FlyingCount); // three icons waiting together
        // With the two frames above this is about 1.03 s, just short of the 1.1 s landing; the
        // next 0.2 s step crosses it.
        GameLoop.RunSeconds(1.0f);
        Assert.Equal(0, coinEvents); // granted silently: the counter waits for the icons
        GameLoop.RunSeconds(0.2f);
        Assert.Equal(1, coinEvents);
        Assert.Equal(1, done);
        Assert.Equal(0, heartEvents);
        GameLoop.RunSeconds(0.5f);
        Assert.Equal(0, manager.FlyingCount); // the bursts are gone
    }

    [Theory]
    [InlineData(HeaderAnimationTargetType.Heart, 0, 1)]
    [InlineData(HeaderAnimationTargetType.TeamsCoin, 0, 0)]
    [InlineData(HeaderAnimationTargetType.Inventory, 0, 0)]
    public void Only_coin_and_heart_flights_raise_player_events(HeaderAnimationTargetType type, int coins, int hearts)
    {
        manager.Animate(Path(type), 0, null);
        // Longer than the 1.1 s a coin flight needs, so that a zero means the event was not
        // raised, rather than not raised yet.
        GameLoop.RunSeconds(1.5f);
        Assert.Equal((coins, hearts), (coinEvents, heartEvents));
    }

    [Fact]
    public void An_inventory_flight_lands_before_a_coin_flight_started_with_it()
    {
        var t0 = Now;
        // Zero lies outside both ranges below, so a callback that did not run fails the test too.
        float coin = 0, inventory = 0;
        manager.Animate(Path(HeaderAnimationTargetType.Coin), 0, () => coin = Now - t0);
        manager.Animate(Path(HeaderAnimationTargetType.Inventory), 0, () => inventory = Now - t0);
        GameLoop.RunSeconds(1.5f);
        Assert.InRange(inventory, 1.0f - Frame, 1.0f + 3 * Frame); // 0.5 + 0.2 rise + 0.3 move
        Assert.InRange(coin, 1.1f - Frame, 1.1f + 3 * Frame);
    }

    [Fact]
    public void An_icon_ends_on_its_counter()
    {
        HeaderAnimationItem? item = null;
        // The item is looked up inside the landing callback, while it still exists; the argument
        // true also finds an inactive one.
        manager.Animate(Path(HeaderAnimationTargetType.Coin), 0, () => item = Controller.transform.GetComponentInChildren<HeaderAnimationItem>(true));
        GameLoop.RunSeconds(1.2f);
        Assert.NotNull(item);
        var at = HeaderAnimationManager.CanvasCentre(item!.rectTransform!);
        Assert.True(Vector2.Distance(at, HeaderAnimationManager.CanvasCentre(manager.coinTarget!)) < 1f);
        Assert.Equal(manager.coinTarget!.rect.size, item.rectTransform!.rect.size);
    }

    /// <summary>
    /// No frame is run here, so the four completions must happen inside the calls themselves. The
    /// two lists name no target and raise no event; the coin path with amount 0 and the one with a
    /// hidden target raise one each, which makes 2.
    /// </summary>
    [Fact]
    public void Nothing_to_fly_completes_at_once()
    {
        var done = 0;
        manager.Animate([], null, () => done++);
        manager.Animate([null], null, () => done++);
        manager.Animate(Path(HeaderAnimationTargetType.Coin, 0), 0, () => done++);
        manager.coinTarget!.gameObject.SetActive(false); // the home screen is not showing
        manager.Animate(Path(HeaderAnimationTargetType.Coin), 0, () => done++);
        Assert.Equal(4, done);
        Assert.Equal(2, coinEvents); // the counters still catch up
        Assert.Equal(0, manager.FlyingCount);
    }
}

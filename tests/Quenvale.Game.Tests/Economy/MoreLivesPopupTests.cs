/*
 * Opens the more-lives popup with a chosen number of hearts, coins and banked lives, and checks
 * what each way of gaining a heart leaves behind. The constructor puts the user, config, life bank
 * and ad service behind static hooks, which Dispose resets. Hearts and Bank set the starting state
 * and must run before Open, which passes two counting callbacks: one for closing, one for a gained
 * heart. Ads run on the game loop, while the refill is reckoned from wall-clock time, so the
 * refill tests use Seconds to advance both.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Economy;
using Quenvale.Game.Economy.Store;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The more-lives popup on the fake clock: the bank table, coins, the ad heart and the refill clock.</summary>
public sealed class MoreLivesPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("lives");
    private readonly NullFirestoreManager bank = new();
    /// <summary>
    /// An ad is ready 0.1 + 0.2 = 0.3 s after preparation and pays out after 2 s of showing. The
    /// waits of 1 s and 2.5 s in the ad tests are chosen to pass these points.
    /// </summary>
    private readonly LocalAdMediation ads = new() { InitializeSeconds = 0.1f, LoadSeconds = 0.2f, RewardedSeconds = 2f };
    private readonly Config config = new()
    {
        Costs = new CostsConfig { heartCost = 300 },
        Ads = new AdsConfig { moreLives = new MoreLivesRewardedAdConfig { isActive = true } },
    };
    private int heartAdded, closed;

    public MoreLivesPopupTests()
    {
        Initialise();
        App.snackbars = null;
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        UserServices.Firestore = bank;
        MoreLivesPopup.LiveBankList = () => bank.LiveBanks.ToList();
        AdManager.ServiceFactory = () => ads;
        AdManager.Instance.IsOnline = () => true;
        AdManager.Instance.Player = () => user;
    }

    public override void Dispose()
    {
        AdManager.ServiceFactory = () => new LocalAdMediation();
        MoreLivesPopup.LiveBankList = () => Array.Empty<LiveBank>();
        UserServices.Reset();
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Places the last gained heart in the past, so the refill clock has already run for the given
    /// number of seconds.
    /// </summary>
    private void Hearts(int hearts, int secondsIntoRefill = 0)
    {
        user.hearts = hearts;
        user.lastHeartGainTime = DateUtils.GetEpocNowTimeInSeconds() - secondsIntoRefill;
    }

    /// <summary>
    /// Numbers the entries from b0 in the order they are added, so the ids left over show which
    /// ones were used.
    /// </summary>
    private void Bank(int entries)
    {
        for (var i = 0; i < entries; i++) bank.AddLiveBank(new LiveBank { id = "b" + i });
    }

    private MoreLivesPopup Open()
    {
        MoreLivesPopup.Open(() => closed++, () => heartAdded++);
        GameLoop.RunFrames(3);
        return Shown!;
    }

    /// <summary>
    /// Null also when the page exists but is not displayed, so a null check reads as "closed".
    /// </summary>
    private static MoreLivesPopup? Shown => UIController.GetPage<MoreLivesPopup>() is { IsPageDisplayed: true } p ? p : null;

    /// <summary>
    /// Each step moves the wall clock by 0.1 s and the loop by six frames, which is 0.1 s at 60
    /// frames a second, so the two stay level.
    /// </summary>
    private void Seconds(int seconds)
    {
        for (var i = 0; i < seconds * 10; i++)
        {
            WallClock.Advance(TimeSpan.FromSeconds(0.1));
            GameLoop.RunFrames(6);
        }
    }

    /// <summary>
    /// The button gives the smaller of the missing hearts and the banked entries, oldest first.
    /// With 2 hearts and 5 entries that is min(3, 5) = 3: b0 to b2 go, b3 and b4 stay, and the
    /// hearts reach 5. With 1 heart and 2 entries it is min(4, 2) = 2, which empties the bank.
    /// </summary>
    [Theory]
    // hearts, bank entries -> free-lives text, bank ids left after using them, hearts after
    [InlineData(2, 5, "3", "b3 b4", 5)]
    [InlineData(1, 2, "2", "", 3)]
    [InlineData(4, 3, "1", "b1 b2", 5)]
    [InlineData(0, 0, "", "", 0)]
    public void The_free_lives_button_gives_the_missing_hearts_or_what_the_bank_holds(int hearts, int entries, string text, string left, int after)
    {
        Hearts(hearts);
        Bank(entries);
        var popup = Open();
        Assert.Equal(text, popup.liveBankCount!.text);

        popup.UseFreeLives();
        GameLoop.RunFrames(3);
        Assert.Equal(left, string.Join(" ", bank.LiveBanks.Select(b => b.id)));
        Assert.Equal(after, user.GetCurrentHearts());
        // The heart action runs once per use, not once per heart.
        Assert.Equal(entries > 0 ? 1 : 0, heartAdded);
        // An empty bank away from a level asks whether to ask the team.
        if (entries == 0) Assert.Equal(Quenvale.Game.Social.ConfirmationType.ASK_LIVES, UIController.GetPage<Quenvale.Game.Social.ConfirmationPopup>()?.type);
    }

    /// <summary>
    /// The price is 300 for all five hearts. Exactly 300 is enough and leaves 0; 299 is refused,
    /// takes nothing and leads to the short store.
    /// </summary>
    [Theory]
    // coins -> coins after, hearts after, heart action ran
    [InlineData(300, 0, 5, true)]
    [InlineData(299, 299, 0, false)]
    public void Coins_buy_a_full_refill_only_when_they_cover_the_price(int coins, int coinsAfter, int heartsAfter, bool added)
    {
        Hearts(0);
        user.coins = coins;
        var popup = Open();
        Assert.Equal(ScriptLocalization.OUT_OF_LIVES_TITLE, popup.titleText!.text);
        Assert.Equal("300", popup.coinAmountText!.text);

        popup.CoinButton();
        GameLoop.RunFrames(3);
        Assert.Equal(coinsAfter, user.coins);
        Assert.Equal(heartsAfter, user.GetCurrentHearts());
        Assert.Equal(added ? 1 : 0, heartAdded);
        // Short of coins, the short store takes this popup's place.
        Assert.Null(Shown);
        Assert.Equal(!added, ShortStore is not null);
    }

    private static ShortStorePopup? ShortStore => UIController.GetPage<ShortStorePopup>() is { IsPageDisplayed: true } p ? p : null;

    [Theory]
    // a heart gained in the short store -> the heart action runs; none -> this popup comes back with its actions
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_short_store_runs_the_heart_action_or_brings_the_popup_back(bool gainsAHeart)
    {
        Hearts(0);
        user.unlimitedHeartEndTime = 0; // a new player starts with unlimited hearts
        user.coins = 10;
        // 10 coins do not cover the price of 300, so the button opens the short store.
        Open().CoinButton();
        GameLoop.RunSeconds(1f);
        var store = ShortStore;
        Assert.NotNull(store);
        Assert.Null(Shown);

        if (gainsAHeart) user.hearts = 1;
        store!.ClosePopup();
        GameLoop.RunSeconds(1f);

        Assert.Null(ShortStore);
        Assert.Equal(gainsAHeart ? 1 : 0, heartAdded);
        Assert.Equal(!gainsAHeart, Shown is not null);
        if (gainsAHeart) return;
        Shown!.CloseButton();
        GameLoop.RunSeconds(1f);
        // The popup that came back still carries the close action given to the first one, and it
        // had not run when the short store took over.
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_watched_ad_gives_one_heart_and_runs_the_heart_action()
    {
        Hearts(1);
        AdManager.Instance.PrepareApplovinIfNeeded(null);
        GameLoop.RunSeconds(1f);
        Open().WatchAdButton();
        GameLoop.RunSeconds(2.5f);
        // The heart is given when the ad pays out, while its card is still open; closing the card
        // afterwards must not give a second one.
        Assert.Equal(2, user.GetCurrentHearts());
        Assert.Equal(1, heartAdded);
        Assert.Null(Shown);
        ads.CurrentCard!.Close();
        GameLoop.RunFrames(2);
        Assert.Equal(2, user.GetCurrentHearts());
    }

    /// <summary>
    /// The popup is closed while the ad still runs, so the reward arrives without it. The player
    /// keeps the heart, but the heart action does not run, because the close action has already
    /// ended this visit.
    /// </summary>
    [Fact]
    public void An_ad_rewarded_after_the_popup_closed_still_gives_its_heart_once()
    {
        Hearts(1);
        AdManager.Instance.PrepareApplovinIfNeeded(null);
        GameLoop.RunSeconds(1f);
        var popup = Open();
        popup.WatchAdButton();
        popup.CloseButton();
        GameLoop.RunFrames(3);
        Assert.Equal(1, closed);
        GameLoop.RunSeconds(2.5f);
        ads.CurrentCard!.Close();
        GameLoop.RunFrames(2);
        Assert.Equal(2, user.GetCurrentHearts());
        Assert.Equal(0, heartAdded);
    }

    [Fact]
    public void A_closed_ad_gives_nothing_and_lets_the_player_try_again()
    {
        Hearts(0);
        AdManager.Instance.PrepareApplovinIfNeeded(null);
        GameLoop.RunSeconds(1f);
        var popup = Open();
        popup.WatchAdButton();
        Assert.False(popup.btnWatchAd!.interactable);
        // Closed before the 2 s of showing are over, so no reward is due.
        ads.CurrentCard!.Close();
        GameLoop.RunFrames(2);
        Assert.Equal(0, user.GetCurrentHearts());
        Assert.True(popup.btnWatchAd!.interactable);
        Assert.NotNull(Shown);
    }

    [Fact]
    public void It_closes_itself_within_a_second_once_the_refill_clock_fills_the_hearts()
    {
        // A heart takes 1800 s, so 2 s remain and the text ends in 00:02. After one second the
        // popup is still open; after three the fifth heart is there and it has closed itself.
        Hearts(4, 1798);
        var popup = Open();
        Assert.Equal(ScriptLocalization.MORE_LIVES_TITLE, popup.titleText!.text);
        Assert.EndsWith("00:02", popup.textRemainingTime!.text);
        Seconds(1);
        Assert.NotNull(Shown);
        Seconds(2);
        Assert.Null(Shown);
    }

    [Fact]
    public void With_full_hearts_it_shows_the_full_state_and_stays_until_closed()
    {
        Hearts(5);
        var popup = Open();
        Assert.True(popup.isFullState);
        Assert.Equal(ScriptLocalization.MORE_LIVES_FULL_TITLE, popup.titleText!.text);
        Assert.False(popup.goOffers!.activeSelf);
        Assert.True(popup.btnClose2!.gameObject.activeSelf);
        // As long as the run that closed the popup in the refill test: being opened at full hearts
        // must not count as having just been filled.
        Seconds(3);
        Assert.NotNull(Shown);
        popup.btnClose2!.onClick.Invoke();
        GameLoop.RunFrames(3);
        Assert.Null(Shown);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Opened_at_home_after_a_level_it_has_its_header_and_close_button_back()
    {
        Hearts(0);
        var popup = Open();
        // The in-level layout hides the close button. Opening again has to undo that, or the
        // player at home would have no close button to press.
        popup.InitializeInLevelLayout();
        Assert.False(popup.goCloseButton!.activeSelf);
        popup.CloseButton();
        GameLoop.RunFrames(3);

        popup = Open();
        Assert.True(popup.goPopupHeader!.activeSelf);
        Assert.True(popup.goCloseButton!.activeSelf);
        Assert.False(popup.goCurveTitle!.activeSelf);
    }

    [Fact]
    public void The_ad_button_shows_only_where_the_configuration_offers_it()
    {
        // Takes effect although the hooks are already set, because they return this same config
        // object and the popup is opened afterwards.
        config.Ads!.moreLives = new MoreLivesRewardedAdConfig { isActive = false };
        Hearts(0);
        Assert.False(Open().goWatchAdButton!.activeSelf);
    }
}

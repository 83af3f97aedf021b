/*
 * Runs AdManager against LocalAdMediation on a simulated clock and checks how rewarded and
 * interstitial requests end. A test usually prepares the service, makes a request, advances
 * GameLoop past a known moment and reads the outcome from a list of callback results. Connection
 * state and player are handed to the manager as delegates, so a test controls both. Exact times
 * matter: the waits are chosen to fall just before or after the service's load, reward and retry
 * moments. The service factory, snackbars and project settings are static.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The ad manager over the local card service, on the fake clock: each request ends exactly once.</summary>
public sealed class AdManagerTests : UiFixture
{
    private readonly LocalAdMediation service = new() { InitializeSeconds = 0.2f, LoadSeconds = 0.5f, RewardedSeconds = 3f, InterstitialSeconds = 2f };
    private readonly User user = User.CreateNew("ads");
    private readonly AdManager manager;
    /// <summary>
    /// Read through a lambda on each query, so a test can cut the connection after the ads have
    /// loaded.
    /// </summary>
    private bool online = true;
    /// <summary>
    /// Gets one entry per callback, in order, so a request that ended twice would show as an extra
    /// entry.
    /// </summary>
    private readonly List<string> ends = new();

    public AdManagerTests()
    {
        Initialise();
        App.snackbars = null;
        // Set before Instance is read, so that the manager works with this test's service and its
        // shortened times.
        AdManager.ServiceFactory = () => service;
        manager = AdManager.Instance;
        manager.IsOnline = () => online;
        manager.Player = () => user;
    }

    public override void Dispose()
    {
        // The factory is static and outlives the test, so it is pointed away from this test's
        // service.
        AdManager.ServiceFactory = () => new LocalAdMediation();
        App.snackbars = null;
        base.Dispose();
    }

    /// <summary>
    /// Brings both formats to a loaded state. Initialising takes 0.2 s and loading 0.5 s, so both
    /// are done at about 0.7 s, inside the 1 s run. A test that changes LoadSeconds has to do its
    /// own waiting.
    /// </summary>
    private void Ready()
    {
        manager.PrepareApplovinIfNeeded(null);
        GameLoop.RunSeconds(1f);
        Assert.True(manager.IsRewardedAdReady());
        Assert.True(manager.IsInterstitialAdReady());
    }

    /// <summary>
    /// The flag after "failed" tells the endings apart: False when the player closes the ad early,
    /// True when the ad could not be served or another request took its place.
    /// </summary>
    private void Rewarded(string name, LocationType location = LocationType.MoreLivesPopup) =>
        manager.ShowRewardedAd((revenue, network) => ends.Add($"{name} done {revenue} {network}"), e => ends.Add($"{name} failed {e}"), location);

    /// <summary>
    /// False both when the popup was never created and when it exists but is hidden.
    /// </summary>
    private static bool ProgressShown => UIController.GetPage<ProgressPopup>() is { IsPageDisplayed: true };
    /// <summary>
    /// Gives the newest snackbar's message, or null if there is none. The second test of s uses the
    /// object's own conversion to bool, on top of the null check in the pattern.
    /// </summary>
    private static string? Toast => App.snackbars?.LastOrDefault() is { } s && s ? s.mMessage : null;

    [Fact]
    public void A_rewarded_ad_watched_to_its_reward_then_closed_completes_once_and_counts_its_revenue()
    {
        Ready();
        Rewarded("a");
        var card = service.CurrentCard!;
        Assert.NotNull(card);
        // The close button stays hidden until the reward is reached at 3 s.
        Assert.False(card.btnClose!.gameObject.activeSelf);
        GameLoop.RunSeconds(3.2f);
        Assert.Equal([$"a done {LocalAdMediation.RewardedRevenue} {LocalAdMediation.NetworkName}"], ends);
        Assert.True(card.btnClose!.gameObject.activeSelf);
        card.Close();
        GameLoop.RunFrames(2);
        // The request completed at the reward, so closing the card must not report it a second
        // time.
        Assert.Single(ends);
        Assert.Equal(1, user.rewardedAdCount);
        Assert.Equal(LocalAdMediation.RewardedRevenue, user.rewardedAdRevenue, 6);
        Assert.False(manager.HasPendingRequest);
        // The next ad is loading already.
        GameLoop.RunSeconds(1f);
        Assert.True(manager.IsRewardedAdReady());
    }

    [Fact]
    public void A_rewarded_ad_closed_early_with_the_back_key_fails_once_as_closed_and_grants_nothing()
    {
        Ready();
        Rewarded("a");
        GameLoop.RunSeconds(1f);
        Input.FeedBack();
        // Runs well past the 3 s reward point, so a reward still granted after closing would add a
        // second entry.
        GameLoop.RunSeconds(4f);
        Assert.Equal(["a failed False"], ends);
        Assert.Null(service.CurrentCard);
    }

    [Fact]
    public void An_interstitial_gate_continues_exactly_once_when_the_ad_closes()
    {
        Ready();
        var continued = 0;
        // Both callbacks raise the same counter, so 1 means that exactly one of them ran, once.
        manager.ShowInterstitialAd((_, _) => continued++, _ => continued++, LocationType.LevelPlayPopup);
        GameLoop.RunSeconds(2.5f);
        // The 2 s ad is over by now, yet the gate waits for the card to be closed.
        Assert.Equal(0, continued);
        service.CurrentCard!.Close();
        GameLoop.RunFrames(2);
        Assert.Equal(1, continued);
        Assert.Equal(1, user.interAdCount);
    }

    [Fact]
    public void Consecutive_failed_loads_of_either_format_wait_2_to_64_seconds_and_a_load_resets_the_wait()
    {
        var delays = new List<float>();
        service.FailNextLoads(8);
        manager.PrepareApplovinIfNeeded(null);
        // Heard after the manager's own handler, which the initialisation subscribes.
        service.Initialized += () => service.LoadFailed += (_, _, _) => delays.Add(manager.lastRetryDelay);
        // Both formats fail at about 0.7 s and share one failure count, so the first waits are 2 s
        // and 4 s. The next attempt falls after this run ends.
        GameLoop.RunSeconds(2f);
        Assert.Equal([2f, 4f], delays);
        // The wait doubles with each failure, 2, 4, 8, 16, 32, 64, and stays at 64 from the sixth
        // on. The long run uses coarser 0.1 s steps and leaves time for all eight failures.
        GameLoop.RunSeconds(300f, 0.1f);
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays);
        // The ninth load succeeds: the count starts again.
        GameLoop.RunSeconds(70f, 0.1f);
        Assert.Equal(0, manager.retryAttempt);
        Assert.True(manager.IsRewardedAdReady() || manager.IsInterstitialAdReady());
        // Closing the ad starts a new load, which fails. A wait of 2 s rather than 64 shows that
        // the success had reset the count.
        service.FailNextLoads(1);
        Rewarded("a");
        service.CurrentCard!.Close();
        GameLoop.RunSeconds(1f);
        Assert.Equal(2f, delays[^1]);
    }

    [Fact]
    public void A_retry_waits_its_back_off_before_loading_again()
    {
        service.FailNextLoads(1);
        manager.PrepareApplovinIfNeeded(null);
        GameLoop.RunSeconds(1f);
        // Taken at 1 s, after the failure at about 0.7 s. The retry is due at about 2.7 s, so the
        // checks at 2.5 s and 3.1 s lie on either side of it.
        var loads = service.LoadRequests;
        GameLoop.RunSeconds(1.5f);
        Assert.Equal(loads, service.LoadRequests);
        GameLoop.RunSeconds(0.6f);
        Assert.Equal(loads + 1, service.LoadRequests);
    }

    [Fact]
    public void A_request_made_while_another_waits_ends_the_first_as_failed_and_is_served_itself()
    {
        // Slow loading keeps the first request waiting, with the progress popup up, until about
        // 3.2 s; the second request arrives at 1 s.
        service.LoadSeconds = 3f;
        manager.PrepareApplovinIfNeeded(null);
        Rewarded("a");
        GameLoop.RunSeconds(1f);
        Assert.True(ProgressShown);
        Rewarded("b", LocationType.TimeIsUpPopup);
        // No frame runs in between: the first request is failed inside the call that makes the
        // second.
        Assert.Equal(["a failed True"], ends);
        GameLoop.RunSeconds(3f);
        Assert.NotNull(service.CurrentCard);
        Assert.False(ProgressShown);
        GameLoop.RunSeconds(3.2f);
        Assert.Equal(["a failed True", $"b done {LocalAdMediation.RewardedRevenue} {LocalAdMediation.NetworkName}"], ends);
    }

    [Fact]
    public void An_ad_that_never_loads_ends_its_progress_popup_after_ten_seconds_with_a_failure_and_a_toast()
    {
        // A load that never finishes leaves the ten-second limit as the one thing that can end the
        // request. The checks at 9.8 s and 10.2 s enclose it.
        service.LoadsHang = true;
        manager.PrepareApplovinIfNeeded(null);
        Rewarded("a");
        GameLoop.RunSeconds(9.8f);
        Assert.Empty(ends);
        Assert.True(ProgressShown);
        GameLoop.RunSeconds(0.4f);
        Assert.Equal(["a failed True"], ends);
        Assert.False(ProgressShown);
        Assert.Equal(ScriptLocalization.AD_NOT_AVAILABLE_SNACKBAR, Toast);
        // A further 20 s shows that the timeout does not report the same request again.
        GameLoop.RunSeconds(20f);
        Assert.Single(ends);
    }

    [Fact]
    public void Offline_a_rewarded_request_fails_at_once_with_the_no_connection_toast()
    {
        Ready();
        // Switched off after the ads are ready, so the failure comes from the connection and not
        // from a missing ad.
        online = false;
        Rewarded("a");
        Assert.Equal(["a failed True"], ends);
        Assert.Equal(ScriptLocalization.AD_NO_CONNECTION_SNACKBAR, Toast);
        Assert.Null(service.CurrentCard);
    }

    [Fact]
    public void A_failed_load_or_display_fails_the_waiting_request_and_hides_the_progress_popup()
    {
        service.FailNextLoads(1);
        service.LoadSeconds = 2f;
        manager.PrepareApplovinIfNeeded(null);
        Rewarded("a");
        // Initialising and the 2 s load end at about 2.2 s, when the failure reaches the waiting
        // request.
        GameLoop.RunSeconds(2.5f);
        Assert.Equal(["a failed True"], ends);
        Assert.False(ProgressShown);

        // Long enough for the 2 s retry wait and another 2 s load, so that an ad is ready and the
        // next failure is one of display.
        GameLoop.RunSeconds(10f);
        service.FailNextShows(1);
        Rewarded("b");
        Assert.Equal(["a failed True", "b failed True"], ends);
    }

    [Theory]
    // production build, how the request ends -> analytics events sent, revenue reports sent
    [InlineData(true, "reward", "AdWatchStart AdWatchEnd", 1)]
    [InlineData(true, "early close", "AdWatchStart", 1)]
    [InlineData(true, "offline", "AdWatchStart", 0)]
    [InlineData(false, "reward", "", 0)]
    public void Ad_analytics_start_with_every_request_end_with_a_reward_and_report_revenue_in_production_only(
        bool production, string end, string events, int revenueReports)
    {
        ProjectSettings.Current = ProjectSettings.Current with { IsProd = production };
        var sink = new RecordingSink();
        var analytics = EventLogManager.Create();
        // One sink receives the calls for all four services, so a report sent to two of them would
        // count twice.
        analytics.GameAnalytics = analytics.ByteBrew = analytics.Adjust = analytics.FirebaseAnalytics = sink;
        Ready();
        online = end != "offline";
        Rewarded("a");
        if (end == "reward") GameLoop.RunSeconds(3.2f);
        // Offline there is no card to close. In the early-close case no time has passed since the
        // ad was shown.
        service.CurrentCard?.Close();
        GameLoop.RunFrames(2);

        var custom = sink.Sent.Where(x => x.call == "custom").Select(x => (string)x.fields["name"]!);
        Assert.Equal(events, string.Join(" ", custom));
        if (production)
            Assert.Equal("MoreLivesPopup", (string?)sink.Sent.First(x => x.call == "custom").fields["parameters"]?["Location"]);
        Assert.Equal(revenueReports, sink.Sent.Count(x => x.call == "event" && (string?)x.fields["name"] == "ad_impression"));
        Assert.Equal(revenueReports, sink.Sent.Count(x => x.call == "adRevenue"));
        // The player's own count does not depend on the build or on the reward: an ad closed early
        // still counts, while offline none was shown.
        Assert.Equal(end == "offline" ? 0 : 1, user.rewardedAdCount);
    }

    [Fact]
    public void The_service_starts_with_limited_data_use_and_the_ads_timer_stands_still_while_the_application_is_paused()
    {
        // The settings are static, so they are kept here and put back in the finally block even
        // when an assertion fails.
        var settings = ProjectSettings.Current;
        ProjectSettings.Current = settings with { IsProd = true };
        try
        {
            var sink = new RecordingSink();
            var analytics = EventLogManager.Create();
            analytics.GameAnalytics = analytics.ByteBrew = analytics.Adjust = analytics.FirebaseAnalytics = sink;
            Ready();
            Assert.Equal(["LDU"], service.DataProcessingOptions!.Value.Options);
            Assert.Equal((1, 1000), (service.DataProcessingOptions.Value.Country, service.DataProcessingOptions.Value.State));

            Rewarded("a");
            GameLoop.RunSeconds(1f);
            Assert.True(manager.WatchTimers.IsRunning(manager.mCurrentVideoPlacement!));
            ApplicationState.SetPaused(true);
            GameLoop.RunSeconds(10f);
            ApplicationState.SetPaused(false);
            GameLoop.RunSeconds(2.5f);
            service.CurrentCard!.Close();
            GameLoop.RunFrames(2);

            // Shown 1 s, then 10 s in the background, then 2.5 s: the closing report counts 3.5 s, not 13.5.
            var shows = sink.Sent.Where(x => x.call == "ad" && (string?)x.fields["action"] == "Show" && x.fields["duration"] is not null).ToList();
            var duration = (long)Assert.Single(shows).fields["duration"]!;
            // The duration is a whole number, so 3.5 s may arrive as 3 or 4; counting the pause
            // would give at least 13.
            Assert.InRange(duration, 3, 4);
            Assert.Null(manager.mCurrentVideoPlacement);
        }
        finally { ProjectSettings.Current = settings; }
    }

    /// <summary>
    /// Keeps calls in the order they arrive and sends nothing on, so tests can count them or look
    /// at the first of a kind.
    /// </summary>
    private sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<(string call, Newtonsoft.Json.Linq.JObject fields)> Sent = new();
        public string Name => "recording";
        public void Send(string call, Newtonsoft.Json.Linq.JObject fields) => Sent.Add((call, fields));
    }

    /// <summary>
    /// The last case is a value with no name in the table, which is sent as its number in text
    /// form.
    /// </summary>
    [Theory]
    [InlineData(LocationType.LevelCompletePopup, "LevelCompletePopup")]
    [InlineData(LocationType.MoreLivesPopup, "MoreLivesPopup")]
    [InlineData(LocationType.PuzzleCalendarPopup, "PuzzleCalendarPopup")]
    [InlineData((LocationType)42, "42")]
    public void Locations_are_sent_by_the_name_table(LocationType location, string name) =>
        Assert.Equal(name, LocationTypeNames.NameOf(location));
}

/*
 * Covers the rating prompt: when it is offered, what each choice leads to, and how feedback is
 * sent. The constructor routes store links and feedback into lists and fixes the minimum level, so
 * tests read outcomes from those. OpenRateUs counts onHide calls, which stand for the queue of
 * popups moving on. Liking opens the store and moves the queue on at close, while disliking or
 * closing passes that step on to the feedback popup.
 */
using Quenvale.Engine.Native;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class RateUsTests : SettingsFixture
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Answers true so the caller sees the page as opened.
        /// </summary>
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    private readonly RecordingOpener _opener = new();
    private readonly List<Feedback> _sent = new();
    /// <summary>
    /// Counts onHide calls. The test framework builds a new instance for each test, so it starts
    /// from zero.
    /// </summary>
    private int _queueSteps;

    /// <summary>
    /// Runs after the base constructor, so the scene and player exist. The level is set to 10 here,
    /// which puts the 9 and 10 of the offer test on either side of the limit.
    /// </summary>
    public RateUsTests()
    {
        NativeFeatures.UrlOpener = _opener;
        FeedbackPopup.Send = _sent.Add;
        Config.SetCurrentForTests(new Config { MinLevels = new MinLevelsConfig { rateUsPopupOpeningLevel = 10 } });
        ProjectSettings.Current = ProjectSettings.Current with { PlayerStoreUrl = "https://store.example.com/quenvale" };
    }

    /// <summary>
    /// The opener and the game flow's flags are static, so they are reset before the base class
    /// takes the scene down.
    /// </summary>
    public override void Dispose()
    {
        NativeFeatures.Reset();
        MainGameController.Reset();
        base.Dispose();
    }

    private RateUsPopup OpenRateUs() => Open<RateUsPopup>(p => p.onHide = () => _queueSteps++);

    /// <summary>
    /// The first row meets every condition exactly at the limit, and each other row breaks one. The
    /// last two use level 50, so the level cannot be what refuses them.
    /// </summary>
    [Theory]
    [InlineData(true, 10, true, false, true)]
    [InlineData(false, 10, true, false, false)] // offline
    [InlineData(true, 9, true, false, false)] // below the configured level
    [InlineData(true, 50, false, false, false)] // no level won in this run
    [InlineData(true, 50, true, true, false)] // shown before
    public void The_popup_is_offered_only_online_at_the_level_after_a_win_of_this_run_and_once(bool online, int level, bool wonThisRun,
        bool completed, bool offered)
    {
        IsOnline = online;
        Player.level = level;
        MainGameController.isOneLevelPassed = wonThisRun;
        PreferenceHelper.SetRateUsCompleted(completed);
        Assert.Equal(offered, RateUsPopup.IsRateUsPopupShowEnabled());
    }

    [Fact]
    public void Showing_marks_rate_us_done_before_any_choice()
    {
        Player.level = 20;
        MainGameController.isOneLevelPassed = true;
        OpenRateUs();
        Assert.True(PreferenceHelper.IsRateUsCompleted());
        // Online, level and win still qualify, so only the mark set by showing the popup can turn
        // the offer down.
        Assert.False(RateUsPopup.IsRateUsPopupShowEnabled());
    }

    [Fact]
    public void Like_opens_the_store_page_and_the_queue_goes_on_when_the_popup_closes()
    {
        var popup = OpenRateUs();
        popup.btnLike!.onClick.Invoke();
        Frames();
        Assert.Equal(["https://store.example.com/quenvale"], _opener.Opened);
        Assert.False(IsShown<RateUsPopup>());
        Assert.Equal(1, _queueSteps);
        Assert.False(IsShown<FeedbackPopup>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dislike_or_close_offers_feedback_and_the_queue_waits_for_the_feedback_to_close(bool dislike)
    {
        var popup = OpenRateUs();
        (dislike ? popup.btnDislike! : popup.btnClose!).onClick.Invoke();
        Frames(2);
        Assert.False(IsShown<RateUsPopup>());
        Assert.True(IsShown<FeedbackPopup>());
        // The rating popup is gone but its onHide has not run: the step is held until the feedback
        // popup closes, and then counted once.
        Assert.Equal(0, _queueSteps);
        Assert.Empty(_opener.Opened);

        UIController.GetPage<FeedbackPopup>()!.btnClose!.onClick.Invoke();
        Frames();
        Assert.Equal(1, _queueSteps);
    }

    [Fact]
    public void An_empty_feedback_writes_nothing_and_a_typed_one_is_sent_as_typed()
    {
        var feedback = Open<FeedbackPopup>();
        feedback.btnSend!.onClick.Invoke();
        Frames();
        // Sending with nothing typed just closes the popup.
        Assert.Empty(_sent);
        Assert.False(IsShown<FeedbackPopup>());

        feedback = Open<FeedbackPopup>();
        feedback.ifFeedbackInput!.text = "  More levels, please!";
        feedback.btnSend!.onClick.Invoke();
        var sent = Assert.Single(_sent);
        // The leading spaces survive, so the message is not trimmed.
        Assert.Equal("  More levels, please!", sent.message);
        Assert.Equal(Player.id, sent.userId);
    }
}
